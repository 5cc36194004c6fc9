namespace Stepwise.Engine.Audio;

/// <summary>
/// Plays clips through the world's audio device: one main clip (music, may loop) started from
/// its beginning by <see cref="Play()"/>, and any number of clips played once over it. A missing
/// clip plays nothing. Hiding or destroying the object stops what it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private List<int> _oneShots = [];
    private int _voice;

    /// <summary>The main clip.</summary>
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1, for the main clip and later one-shots.</summary>
    public float Volume
    {
        get;
        set
        {
            field = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
            {
                World.AudioDevice.SetVolume(_voice, field);
            }
        }
    } = 1f;

    /// <summary>True while the main clip plays.</summary>
    public bool IsPlaying => _voice != 0 && World.AudioDevice.IsPlaying(_voice);

    /// <summary>Plays <see cref="Clip"/> from its beginning, replacing what the main clip was playing.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is { } clip)
        {
            _voice = World.AudioDevice.Play(clip, Volume, Loop, streamed: true);
        }
    }

    /// <summary>Sets the main clip and plays it from its beginning.</summary>
    public void Play(AudioClip? clip)
    {
        Clip = clip;
        Play();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays now.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }

        var device = World.AudioDevice;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!device.IsPlaying(_oneShots[i]))
            {
                _oneShots.RemoveAt(i);
            }
        }

        var voice = device.Play(clip, Volume * Math.Clamp(volumeScale, 0f, 1f), loop: false, streamed: false);
        if (voice != 0)
        {
            _oneShots.Add(voice);
        }
    }

    /// <summary>Makes <paramref name="clip"/> ready to be played once over the main clip, so its first play builds nothing.</summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip is not null)
        {
            World.AudioDevice.Prepare(clip, streamed: false);
        }
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        var device = World.AudioDevice;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            device.Stop(_oneShots[i]);
        }

        _oneShots.Clear();
    }

    protected internal override void Hidden() => Stop();

    protected internal override Component CloneShallow()
    {
        var c = (AudioSource)base.CloneShallow();
        c._voice = 0;
        c._oneShots = [];
        return c;
    }

    private void StopMain()
    {
        if (_voice != 0)
        {
            World.AudioDevice.Stop(_voice);
            _voice = 0;
        }
    }
}
