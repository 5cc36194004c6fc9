namespace Stepwise.Engine.Audio;

/// <summary>
/// Plays nothing and remembers nothing: a sound effect is over as soon as it started, as on a
/// real device after its length, and a loop plays until stopped. For long headless runs, where
/// the <see cref="RecordingAudioDevice"/>'s memory of every call (and of one-shots it never
/// sees end) would be counted as the game's own.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly HashSet<int> _loops = [];
    private int _nextVoice = 1;

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    public bool Muted { get; set; }

    public int Play(AudioClip clip, float volume, bool loop, bool streamed)
    {
        var voice = _nextVoice++;
        if (loop)
        {
            _loops.Add(voice);
        }

        return voice;
    }

    public void Stop(int voice) => _loops.Remove(voice);

    public bool IsPlaying(int voice) => _loops.Contains(voice);

    public void SetVolume(int voice, float volume)
    {
    }

    public void Update()
    {
    }
}
