namespace Stepwise.Engine.Audio;

/// <summary>
/// A device that plays nothing and remembers every call, for headless runs and tests. A voice
/// counts as playing until it is stopped (nothing here knows how long a clip lasts).
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> _events = [];
    private readonly HashSet<int> _playing = [];
    private int _nextVoice = 1;

    public bool IsAvailable => true;

    public float MasterVolume { get; set; } = 1f;

    public bool Muted { get; set; }

    /// <summary>Every play and stop so far, in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Names of the clips played so far, in order.</summary>
    public IEnumerable<string> PlayedClips
    {
        get
        {
            foreach (var e in _events)
            {
                if (e.Kind == "Play")
                {
                    yield return e.Clip;
                }
            }
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, bool streamed)
    {
        var voice = _nextVoice++;
        _playing.Add(voice);
        _events.Add(new AudioEvent("Play", voice, clip.Name, loop, streamed, volume));
        return voice;
    }

    public void Stop(int voice)
    {
        if (_playing.Remove(voice))
        {
            _events.Add(new AudioEvent("Stop", voice, string.Empty));
        }
    }

    public bool IsPlaying(int voice) => _playing.Contains(voice);

    public void SetVolume(int voice, float volume)
    {
    }

    public void Update()
    {
    }

    /// <summary>Ends every voice, as if each clip had played to its end.</summary>
    public void FinishAll() => _playing.Clear();

    public void Clear()
    {
        _events.Clear();
        _playing.Clear();
    }
}
