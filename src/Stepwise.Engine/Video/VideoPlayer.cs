namespace Stepwise.Engine.Video;

/// <summary>
/// Plays a video clip into a texture. Set <see cref="Clip"/>, call <see cref="Prepare"/> (the
/// world's decoder opens it in the background) and wait for <see cref="IsPrepared"/>, or call
/// <see cref="Play"/> at once and it starts when ready. Frames follow unscaled time. A clip that
/// cannot be opened logs a warning, raises <see cref="ErrorReceived"/> and never plays.
/// </summary>
public sealed class VideoPlayer : Component
{
    private Task<IVideoStream?>? _opening;
    private CancellationTokenSource? _cancel;
    private IVideoStream? _stream;
    private bool _playWhenPrepared;
    private int _framesShown;
    private VideoClip? _clip;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(_clip, value))
            {
                Release();
                _clip = value;
            }
        }
    }

    /// <summary>Starts again from the first frame at the end instead of stopping.</summary>
    public bool IsLooping { get; set; }

    public bool IsPrepared => _stream is not null;

    public bool IsPlaying { get; private set; }

    /// <summary>True once the clip failed to open; cleared by setting another clip.</summary>
    public bool Failed { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the prepared clip in seconds; 0 before.</summary>
    public double Length => _stream?.Duration ?? 0;

    /// <summary>The current frame; made when the clip is prepared, refilled as it plays.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Raised on the main thread once the clip is ready to play.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised when a non-looping clip reaches its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised with a reason when the clip cannot be opened.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the clip in the background; does nothing if it is open or opening.</summary>
    public void Prepare()
    {
        if (_clip is null || _stream is not null || _opening is not null || Failed)
        {
            return;
        }

        _cancel = new CancellationTokenSource();
        try
        {
            _opening = World.VideoDecoder.OpenAsync(_clip, _cancel.Token);
        }
        catch (Exception e)
        {
            Fail(e.Message);
            return;
        }

        // A decoder that answers at once makes the clip ready now, not a frame later.
        PollOpening();
    }

    /// <summary>Plays from where it stands (the start after <see cref="Stop"/>); prepares first if needed.</summary>
    public void Play()
    {
        if (_stream is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }

        IsPlaying = true;
        if (_framesShown == 0)
        {
            ShowNextFrame();
        }
    }

    /// <summary>Stops and goes back to the first frame; the clip stays prepared.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        IsPlaying = false;
        Time = 0;
        _framesShown = 0;
        _stream?.Rewind();
    }

    protected internal override void Update()
    {
        if (_opening is not null)
        {
            PollOpening();
        }

        if (!IsPlaying || _stream is null)
        {
            return;
        }

        Time += World.Clock.UnscaledDeltaTime;
        var due = (int)(Time * _stream.FrameRate) + 1;
        while (_framesShown < due)
        {
            if (!ShowNextFrame())
            {
                if (IsLooping)
                {
                    _stream.Rewind();
                    Time = 0;
                    _framesShown = 0;
                    due = 1;
                    continue;
                }

                IsPlaying = false;
                LoopPointReached?.Invoke(this);
                return;
            }
        }
    }

    protected internal override void Destroyed() => Release();

    protected internal override Component CloneShallow()
    {
        var c = (VideoPlayer)base.CloneShallow();
        c._opening = null;
        c._cancel = null;
        c._stream = null;
        c.Texture = null;
        c.IsPlaying = false;
        c._framesShown = 0;
        c.Time = 0;
        c.Prepared = null;
        c.LoopPointReached = null;
        c.ErrorReceived = null;
        return c;
    }

    private bool ShowNextFrame()
    {
        if (_stream is null || Texture is null || !_stream.ReadFrame(Texture.Pixels!))
        {
            return false;
        }

        _framesShown++;
        Texture.Apply();
        return true;
    }

    private void PollOpening()
    {
        var task = _opening!;
        if (!task.IsCompleted)
        {
            return;
        }

        _opening = null;
        if (task.IsFaulted || task.IsCanceled || task.Result is null)
        {
            var reason = task.IsFaulted ? task.Exception!.GetBaseException().Message : "no decoder could open it";
            Fail(reason);
            return;
        }

        var stream = task.Result;
        if (stream.Width <= 0 || stream.Height <= 0)
        {
            stream.Dispose();
            Fail($"it reports a size of {stream.Width}×{stream.Height}");
            return;
        }

        _stream = stream;
        if (Texture is null || Texture.Width != stream.Width || Texture.Height != stream.Height)
        {
            Texture = new Texture2D(stream.Width, stream.Height);
        }

        Prepared?.Invoke(this);
        if (_playWhenPrepared && _stream is not null)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void Fail(string reason)
    {
        Failed = true;
        _playWhenPrepared = false;
        World.Log.Warning($"Video \"{_clip?.Name}\" ({_clip?.FilePath}) cannot be played: {reason}. The game goes on without it.");
        ErrorReceived?.Invoke(this, reason);
    }

    private void Release()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        if (_opening is { IsCompleted: true, IsFaulted: false, IsCanceled: false } done)
        {
            done.Result?.Dispose();
        }
        else if (_opening is { } pending)
        {
            // Close whatever a late decoder still hands back.
            _ = pending.ContinueWith(static t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        }

        _opening = null;
        _stream?.Dispose();
        _stream = null;
        IsPlaying = false;
        _playWhenPrepared = false;
        Failed = false;
        Time = 0;
        _framesShown = 0;
    }
}
