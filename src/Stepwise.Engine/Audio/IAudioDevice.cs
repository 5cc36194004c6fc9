namespace Stepwise.Engine.Audio;

/// <summary>
/// Plays clips. Each play returns a voice number (0 = nothing started) that later calls refer
/// to. A device without sound hardware stays silent and never throws.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when there is no sound output; every call is then a quiet no-op.</summary>
    bool IsAvailable { get; }

    /// <summary>Scales every voice, 0..1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Silences every voice while true; voices go on playing silently.</summary>
    bool Muted { get; set; }

    /// <summary>
    /// Starts <paramref name="clip"/> from its beginning. <paramref name="streamed"/> suits long
    /// clips (music); short sounds are decoded whole. Returns the voice, or 0 if it could not start.
    /// </summary>
    int Play(AudioClip clip, float volume, bool loop, bool streamed);

    /// <summary>
    /// Makes ready what a first play of <paramref name="clip"/> would (a short sound decoded whole,
    /// a missing file told once), so that play costs no more than later ones. Nothing sounds.
    /// </summary>
    void Prepare(AudioClip clip, bool streamed)
    {
    }

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    /// <summary>Feeds streamed voices; the host calls it once a frame.</summary>
    void Update();
}
