using Stepwise.Engine.Audio;

namespace Stepwise.Soak;

/// <summary>
/// Plays nothing and remembers nothing, and a sound effect is over as soon as it started, as
/// on a real device after its length. The engine's recording device keeps every call and every
/// one-shot playing for tests to look at, which over thousands of runs would be measured as the
/// game's own memory.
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
