using Stepwise.Engine.Audio;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// Plays clips through raylib's audio. Streamed voices (music) are fed every frame by
/// <see cref="Update"/>; short sounds are decoded once per clip and played through aliases so
/// the same sound can overlap itself. Without a sound device it logs one warning and every call
/// does nothing; a clip that cannot be decoded logs one warning naming its file and stays silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly EngineLog _log;
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _finished = [];
    private readonly bool _opened;
    private int _nextVoice = 1;
    private float _master = 1f;
    private bool _muted;

    /// <summary>Opens the default sound device unless <paramref name="open"/> is false (then it stays silent without a warning).</summary>
    public RaylibAudioDevice(EngineLog log, bool open = true)
    {
        _log = log;
        if (!open)
        {
            return;
        }

        // Our own warning below says it once, in the game's words; raylib's would repeat it.
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        Rl.InitAudioDevice();
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        _opened = true;
        IsAvailable = Rl.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            _log.Warning("No sound device could be opened; the game runs silent.");
        }
        else
        {
            ApplyMaster();
        }
    }

    public bool IsAvailable { get; private set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            ApplyMaster();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMaster();
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, bool streamed)
    {
        if (!IsAvailable)
        {
            WarnIfMissing(clip);
            return 0;
        }

        var data = DataOf(clip, streamed);
        var voice = new Voice(data, default, loop, streamed && data.HasMusic);
        if (voice.Streamed)
        {
            // One stream per clip: starting it again restarts it.
            StopStreamsOf(data);
            data.Music.Looping = loop;
            Rl.SetMusicVolume(data.Music, volume);
            Rl.PlayMusicStream(data.Music);
        }
        else if (data.HasSound)
        {
            voice = voice with { Alias = Rl.LoadSoundAlias(data.Sound) };
            Rl.SetSoundVolume(voice.Alias, volume);
            Rl.PlaySound(voice.Alias);
        }
        else
        {
            return 0;
        }

        var id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    public void Prepare(AudioClip clip, bool streamed)
    {
        if (!IsAvailable)
        {
            WarnIfMissing(clip);
            return;
        }

        _ = DataOf(clip, streamed);
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            Release(v);
        }
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && IsSounding(v);

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.Streamed)
        {
            Rl.SetMusicVolume(v.Clip.Music, volume);
        }
        else
        {
            Rl.SetSoundVolume(v.Alias, volume);
        }
    }

    public void Update()
    {
        if (!IsAvailable || _voices.Count == 0)
        {
            return;
        }

        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Streamed)
            {
                Rl.UpdateMusicStream(v.Clip.Music);
            }
            else if (v.Loop && !Rl.IsSoundPlaying(v.Alias))
            {
                Rl.PlaySound(v.Alias);
            }

            if (!IsSounding(v))
            {
                _finished.Add(id);
            }
        }

        for (var i = 0; i < _finished.Count; i++)
        {
            Stop(_finished[i]);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            Release(v);
        }

        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            if (c.HasMusic)
            {
                Rl.UnloadMusicStream(c.Music);
            }

            if (c.HasSound)
            {
                Rl.UnloadSound(c.Sound);
            }
        }

        _clips.Clear();
        if (_opened && IsAvailable)
        {
            Rl.CloseAudioDevice();
        }

        // Calls after the device closed (quit callbacks running late) must stay no-ops.
        IsAvailable = false;
    }

    private static bool IsSounding(Voice v) => v.Streamed ? Rl.IsMusicStreamPlaying(v.Clip.Music) : v.Loop || Rl.IsSoundPlaying(v.Alias);

    private void StopStreamsOf(ClipData data)
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Streamed && ReferenceEquals(v.Clip, data))
            {
                _finished.Add(id);
            }
        }

        for (var i = 0; i < _finished.Count; i++)
        {
            Stop(_finished[i]);
        }
    }

    private static void Release(Voice v)
    {
        if (v.Streamed)
        {
            Rl.StopMusicStream(v.Clip.Music);
        }
        else
        {
            Rl.StopSound(v.Alias);
            Rl.UnloadSoundAlias(v.Alias);
        }
    }

    private ClipData DataOf(AudioClip clip, bool streamed)
    {
        if (!_clips.TryGetValue(clip, out var data))
        {
            data = new ClipData();
            _clips[clip] = data;
        }

        // Decode only the form asked for: music stays a stream, short sounds are decoded whole.
        // The file is looked for once per form, not on every play.
        if (streamed && !data.TriedMusic)
        {
            data.TriedMusic = true;
            if (File.Exists(clip.FilePath))
            {
                data.Music = Rl.LoadMusicStream(clip.FilePath);
                data.HasMusic = data.Music.FrameCount > 0;
            }
        }

        if ((!streamed || !data.HasMusic) && !data.TriedSound)
        {
            data.TriedSound = true;
            if (File.Exists(clip.FilePath))
            {
                data.Sound = Rl.LoadSound(clip.FilePath);
                data.HasSound = data.Sound.FrameCount > 0;
            }
        }

        if (!data.HasSound && !data.HasMusic && !data.Warned)
        {
            data.Warned = true;
            _log.Warning($"Sound file \"{clip.FilePath}\" ({clip.Name}) could not be loaded; it stays silent.");
        }

        return data;
    }

    private void WarnIfMissing(AudioClip clip)
    {
        // Silent either way, but a missing file is still worth one line naming it.
        if (!_clips.ContainsKey(clip))
        {
            _clips[clip] = new ClipData { TriedMusic = true, TriedSound = true, Warned = !File.Exists(clip.FilePath) };
            if (!File.Exists(clip.FilePath))
            {
                _log.Warning($"Sound file \"{clip.FilePath}\" ({clip.Name}) is missing; it stays silent.");
            }
        }
    }

    private void ApplyMaster()
    {
        if (IsAvailable)
        {
            Rl.SetMasterVolume(_muted ? 0f : _master);
        }
    }

    private sealed class ClipData
    {
        public Raylib_cs.Sound Sound;
        public Raylib_cs.Music Music;
        public bool HasSound;
        public bool HasMusic;
        public bool TriedSound;
        public bool TriedMusic;
        public bool Warned;
    }

    // A value, so a sound effect played during a run allocates nothing.
    private readonly record struct Voice(ClipData Clip, Raylib_cs.Sound Alias, bool Loop, bool Streamed);
}
