namespace Stepwise.Game.Extras;

/// <summary>
/// Records a run as pictures and plays them back newest first, so a failed run is seen
/// rewinding. A record camera (a child of the main camera, rendering into a small off-screen
/// texture) is read back every <see cref="RecordDuration"/> seconds of frame time while
/// recording; playback shows one picture every time more than 0.02 s has passed.
/// <para>
/// The pictures are kept by <see cref="RewindPictures"/>: the newest in full, every older one as
/// the blocks in which it differs from the next, so a run of a few seconds holds a few megabytes
/// and the rewind shows every pixel as it was taken.
/// </para>
/// <para>
/// Memory stays bounded: the pictures are kept within <see cref="MemoryBudget"/> bytes. When the
/// next one might not fit, every second stored picture is dropped and from then on pictures are
/// taken at twice the interval, so the rewind still spans the whole run at the same pace. The
/// room freed serves later captures, so recording allocates nothing once the budget is reached.
/// </para>
/// </summary>
[FieldNames]
public sealed class Record : SingleComponent<Record>
{
    public const long DefaultMemoryBudget = 64L * 1024 * 1024;
    private const float PlayStepSeconds = 0.02f;

    private bool _enabled;
    private long _memoryBudget = DefaultMemoryBudget;
    private Camera? _recordCamera;
    private float _recordDuration = 0.08f;
    private float _captureInterval = 0.08f;

    // What a recording and its playback have under way: made at run time, never part of a file.
    [NonSerialized]
    private RewindPictures? _pictures;
    [NonSerialized]
    private long _bytesEach;
    [NonSerialized]
    private RenderTexture? _renderTexture;
    [NonSerialized]
    private Camera? _mainCamera;
    [NonSerialized]
    private bool _isPlaying;
    [NonSerialized]
    private bool _isStartRecord;
    [NonSerialized]
    private Action? _endCallback;
    [NonSerialized]
    private float _curTime;
    [NonSerialized]
    private int _playIndex;
    [NonSerialized]
    private Texture2D? _playTexture;
    [NonSerialized]
    private int _shownIndex = -1;

    /// <summary>When false, recording does nothing and a playback request calls back at once.</summary>
    public bool RecordEnabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The camera that renders into the off-screen texture; a child of the main camera's object.</summary>
    public Camera? RecordCamera
    {
        get => _recordCamera;
        set
        {
            _recordCamera = value;
            BindCameras();
        }
    }

    /// <summary>The full-screen raw image the pictures play on; its object is active only during playback.</summary>
    public RawImage? PlayView { get; set; }

    /// <summary>
    /// Size of the render target made when the record camera has none of its own: sized for the
    /// replay's look, not the window (480×270 is 0.5 MB a picture in full).
    /// </summary>
    public int TextureWidth { get; set; } = 480;

    public int TextureHeight { get; set; } = 270;

    /// <summary>Most bytes the stored pictures, with the one being read back, may take together.</summary>
    public long MemoryBudget
    {
        get => _memoryBudget;
        set
        {
            _memoryBudget = value;
            if (_pictures is not null)
            {
                _pictures.Budget = value;
            }
        }
    }

    /// <summary>The capture interval a run starts with.</summary>
    public float RecordDuration => _recordDuration;

    /// <summary>The capture interval now: the starting one, doubled each time the budget was reached.</summary>
    public float CaptureInterval => _captureInterval;

    public bool IsPlaying => _isPlaying;

    public bool IsStartRecord => _isStartRecord;

    /// <summary>Stored pictures.</summary>
    public int PictureCount => _pictures?.Count ?? 0;

    /// <summary>Bytes the stored pictures take as kept (the newest in full, the others as differences).</summary>
    public long StoredBytes => _pictures?.StoredBytes ?? 0;

    /// <summary>Bytes held in all: the pictures' store with its room to spare, and the play view's picture.</summary>
    public long HeldBytes => (_pictures?.HeldBytes ?? 0) + (_playTexture?.Pixels!.Length ?? 0);

    /// <summary>The store behind the pictures; null before the first capture or reserve.</summary>
    public RewindPictures? Pictures => _pictures;

    /// <summary>Writes stored picture <paramref name="index"/> (0 = oldest) into <paramref name="rgba"/>, as it was read back.</summary>
    public void CopyPicture(int index, byte[] rgba)
    {
        if (_pictures is null)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "No pictures are stored.");
        }

        _pictures.CopyPicture(index, rgba);
    }

    /// <summary>The picture on the play view: one texture, refilled at each playback step.</summary>
    public Texture2D? ShownImage => _playTexture;

    /// <summary>Index (0 = oldest) of the stored picture on the play view; -1 before any playback.</summary>
    public int ShownIndex => _shownIndex;

    public RenderTexture? RenderTexture => _renderTexture;

    public void ClearRecord()
    {
        if (!_enabled)
        {
            return;
        }

        // The room stays for the next run's captures; what the pictures took tells its reserve what to expect.
        if (_pictures is { Count: > 1 } p)
        {
            _bytesEach = (p.StoredBytes - p.FrameBytes) / (p.Count - 1);
        }

        _pictures?.Clear();
        _shownIndex = -1;
        _captureInterval = _recordDuration;
    }

    public void StartRecord()
    {
        if (!_enabled)
        {
            return;
        }

        _isStartRecord = true;
        if (_recordCamera is not null)
        {
            if (_mainCamera is not null)
            {
                _recordCamera.OrthographicSize = _mainCamera.OrthographicSize;
            }

            _recordCamera.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Makes the pictures a run of about <paramref name="seconds"/> will capture, within the memory
    /// budget, before it starts, so that the frames of the run itself allocate nothing.
    /// </summary>
    public void Reserve(float seconds)
    {
        if (!_enabled || _renderTexture is null || seconds <= 0f || float.IsNaN(seconds))
        {
            return;
        }

        var pictures = PicturesFor(_renderTexture);
        var wanted = (int)MathF.Ceiling(MathF.Min(seconds, 3600f) / _recordDuration) + 1;

        // Each difference twice what the last run's took; before any run, a 32nd of a picture (a
        // character walking or falling changes about 2 KB from one picture to the next). A run that
        // needs more makes a chunk when it needs it.
        var each = _bytesEach == 0 ? pictures.FrameBytes / 32 : Math.Max(pictures.FrameBytes / 64, _bytesEach * 2);

        pictures.Reserve(wanted, each);

        // The rewind shows its pictures through one more, made now rather than when a failed run starts rewinding.
        if (_playTexture is null || _playTexture.Width != _renderTexture.Width || _playTexture.Height != _renderTexture.Height)
        {
            _playTexture = new Texture2D(_renderTexture.Width, _renderTexture.Height);
        }

        // And sent to the screen's side now, not in the frame the rewind starts.
        World.Renderer?.Prepare(_playTexture);
    }

    public void EndRecord()
    {
        if (!_enabled)
        {
            return;
        }

        _isStartRecord = false;
        _recordCamera?.GameObject.SetActive(false);
    }

    /// <summary>Plays the pictures newest first, then hides the view and calls <paramref name="callback"/>.</summary>
    public void Play(Action? callback)
    {
        if (!_enabled)
        {
            callback?.Invoke();
            return;
        }

        if (PictureCount == 0)
        {
            // A run that ended before its first picture: nothing to rewind, go straight on.
            EndRecord();
            callback?.Invoke();
            return;
        }

        _endCallback = callback;
        PlayView?.GameObject.SetActive(true);
        _shownIndex = -1;
        Show(PictureCount - 1);
        _isPlaying = true;
        _curTime = 0;
        _playIndex = 0;
        EndRecord();
    }

    protected override void Created()
    {
        base.Created();
        BindCameras();
        PlayView?.GameObject.SetActive(false);
    }

    protected override void AfterUpdate()
    {
        var dt = World.Clock.DeltaTime;
        if (_isPlaying)
        {
            PlayStep(dt);
        }
        else if (_isStartRecord)
        {
            CaptureStep(dt);
        }
    }

    protected override Component CloneShallow()
    {
        // A copy starts with no pictures of its own rather than sharing this one's lists.
        var c = (Record)base.CloneShallow();
        c._pictures = null;
        c._bytesEach = 0;
        c._playTexture = null;
        c._shownIndex = -1;
        c._isPlaying = false;
        c._isStartRecord = false;
        c._endCallback = null;
        return c;
    }

    private void PlayStep(float dt)
    {
        if (_curTime <= PlayStepSeconds)
        {
            _curTime += dt;
            return;
        }

        var count = PictureCount;
        var index = count - 1 - _playIndex;
        if (index >= 0)
        {
            Show(index);
        }

        _playIndex++;
        if (_playIndex > count - 1)
        {
            _isPlaying = false;
            PlayView?.GameObject.SetActive(false);
            _recordCamera?.GameObject.SetActive(false);
            var callback = _endCallback;
            _endCallback = null;
            callback?.Invoke();
        }

        _curTime = 0;
    }

    private void CaptureStep(float dt)
    {
        if (_curTime < _captureInterval)
        {
            _curTime += dt;
            return;
        }

        _curTime = 0;
        if (_renderTexture is null)
        {
            return;
        }

        var pictures = PicturesFor(_renderTexture);
        if (!pictures.HasRoomForNext)
        {
            pictures.Thin();
            _captureInterval *= 2f;
        }

        if (_renderTexture.Reader is { } reader)
        {
            reader.ReadPixels(_renderTexture, pictures.CaptureBuffer);
        }
        else
        {
            // Nothing draws without a backend: a blank picture, as a fresh one would be.
            Array.Clear(pictures.CaptureBuffer);
        }

        pictures.Add();
    }

    // The store for pictures of the target's size; a target of another size starts a new one.
    private RewindPictures PicturesFor(RenderTexture target)
    {
        if (_pictures is null || _pictures.Width != target.Width || _pictures.Height != target.Height)
        {
            _pictures = new RewindPictures(target.Width, target.Height, _memoryBudget);
        }

        return _pictures;
    }

    private void Show(int index)
    {
        var pictures = _pictures!;
        if (_playTexture is null || _playTexture.Width != pictures.Width || _playTexture.Height != pictures.Height)
        {
            _playTexture = new Texture2D(pictures.Width, pictures.Height);
            _shownIndex = -1;
        }

        // The rewind runs newest first: each picture is the one shown before, patched.
        var pixels = _playTexture.Pixels!;
        if (index == _shownIndex - 1)
        {
            pictures.StepBack(pixels, index);
        }
        else if (index != _shownIndex)
        {
            pictures.CopyPicture(index, pixels);
        }

        _playTexture.Apply();
        _shownIndex = index;
        if (PlayView is not null)
        {
            PlayView.Texture = _playTexture;
        }
    }

    private void BindCameras()
    {
        if (_recordCamera is null)
        {
            _mainCamera = null;
            _renderTexture = null;
            return;
        }

        _mainCamera = _recordCamera.GameObject.Parent?.GetComponent<Camera>();
        _recordCamera.TargetTexture ??= new RenderTexture(TextureWidth, TextureHeight);
        _renderTexture = _recordCamera.TargetTexture;
    }
}
