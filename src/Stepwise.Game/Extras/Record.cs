namespace Stepwise.Game.Extras;

/// <summary>
/// Records a run as pictures and plays them back newest first, so a failed run is seen
/// rewinding. A record camera (a child of the main camera, rendering into a small off-screen
/// texture) is read back every <see cref="RecordDuration"/> seconds of frame time while
/// recording; playback shows one picture every time more than 0.02 s has passed.
/// <para>
/// Memory stays bounded: the pictures are kept within <see cref="MemoryBudget"/> bytes. When the
/// next one would not fit, every second stored picture is dropped and from then
/// on pictures are taken at twice the interval, so the rewind still spans the whole run at the
/// same pace. Dropped pictures are reused for later captures, so recording allocates nothing once
/// the budget is reached.
/// </para>
/// </summary>
[FieldNames]
public sealed class Record : SingleComponent<Record>
{
    public const long DefaultMemoryBudget = 64L * 1024 * 1024;
    private const float PlayStepSeconds = 0.02f;

    private bool _enabled;
    private Camera? _recordCamera;
    private float _recordDuration = 0.08f;
    private float _captureInterval = 0.08f;

    // What a recording and its playback have under way: made at run time, never part of a file.
    [NonSerialized]
    private List<Texture2D> _textureList = [];
    [NonSerialized]
    private List<Texture2D> _spare = [];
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
    /// replay's look, not the window (480×270 is 0.5 MB a picture).
    /// </summary>
    public int TextureWidth { get; set; } = 480;

    public int TextureHeight { get; set; } = 270;

    /// <summary>Most bytes the stored pictures may take together.</summary>
    public long MemoryBudget { get; set; } = DefaultMemoryBudget;

    /// <summary>The capture interval a run starts with.</summary>
    public float RecordDuration => _recordDuration;

    /// <summary>The capture interval now: the starting one, doubled each time the budget was reached.</summary>
    public float CaptureInterval => _captureInterval;

    public bool IsPlaying => _isPlaying;

    public bool IsStartRecord => _isStartRecord;

    /// <summary>Stored pictures, oldest first.</summary>
    public IReadOnlyList<Texture2D> Images => _textureList;

    /// <summary>Bytes the stored pictures hold.</summary>
    public long StoredBytes
    {
        get
        {
            long total = 0;
            for (var i = 0; i < _textureList.Count; i++)
            {
                total += _textureList[i].Pixels!.Length;
            }

            return total;
        }
    }

    /// <summary>Bytes held in all: stored pictures, reusable spares and the play view's picture.</summary>
    public long HeldBytes
    {
        get
        {
            var total = StoredBytes;
            for (var i = 0; i < _spare.Count; i++)
            {
                total += _spare[i].Pixels!.Length;
            }

            return total + (_playTexture?.Pixels!.Length ?? 0);
        }
    }

    /// <summary>The picture on the play view: one texture, refilled at each playback step.</summary>
    public Texture2D? ShownImage => _playTexture;

    /// <summary>Index in <see cref="Images"/> of the picture on the play view; -1 before any playback.</summary>
    public int ShownIndex => _shownIndex;

    public RenderTexture? RenderTexture => _renderTexture;

    public void ClearRecord()
    {
        if (!_enabled)
        {
            return;
        }

        // The pictures are kept as spares for the next run's captures; the budget covers them too.
        _spare.AddRange(_textureList);
        _textureList.Clear();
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

        var bytes = (long)_renderTexture.Width * _renderTexture.Height * 4;
        var wanted = (long)MathF.Ceiling(MathF.Min(seconds, 3600f) / _recordDuration) + 1;
        var affordable = Math.Max(2, MemoryBudget / bytes);
        var target = Math.Min(wanted, affordable);

        // The lists too: growing one mid-run would allocate in the frame that takes a picture.
        _textureList.EnsureCapacity((int)target);
        _spare.EnsureCapacity((int)target);
        for (var have = _spare.Count + _textureList.Count; have < target; have++)
        {
            _spare.Add(new Texture2D(_renderTexture.Width, _renderTexture.Height));
        }

        // The rewind shows its pictures through one more, made now rather than when a failed run starts rewinding.
        if (_playTexture is null || _playTexture.Width != _renderTexture.Width || _playTexture.Height != _renderTexture.Height)
        {
            _playTexture = new Texture2D(_renderTexture.Width, _renderTexture.Height);
        }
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

        if (_textureList.Count == 0)
        {
            // A run that ended before its first picture: nothing to rewind, go straight on.
            EndRecord();
            callback?.Invoke();
            return;
        }

        _endCallback = callback;
        PlayView?.GameObject.SetActive(true);
        Show(_textureList.Count - 1);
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
        c._textureList = [];
        c._spare = [];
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

        var count = _textureList.Count;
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

        var bytes = (long)_renderTexture.Width * _renderTexture.Height * 4;
        if ((_textureList.Count + 1) * bytes > MemoryBudget && _textureList.Count >= 2)
        {
            Thin();
        }

        var image = TakeSpare(_renderTexture.Width, _renderTexture.Height);
        if (_renderTexture.Reader is { } reader)
        {
            reader.ReadPixels(_renderTexture, image.Pixels!);
        }
        else
        {
            // Nothing draws without a backend: a blank picture, as a fresh one would be.
            Array.Clear(image.Pixels!);
        }

        image.Apply();
        _textureList.Add(image);
    }

    /// <summary>
    /// Drops every second picture and doubles the capture interval. Counted back from the picture
    /// about to be taken, so it too lands at the new spacing from the last one kept.
    /// </summary>
    private void Thin()
    {
        var next = _textureList.Count;
        var kept = 0;
        for (var i = 0; i < _textureList.Count; i++)
        {
            if ((next - i) % 2 == 0)
            {
                _textureList[kept++] = _textureList[i];
            }
            else
            {
                _spare.Add(_textureList[i]);
            }
        }

        _textureList.RemoveRange(kept, _textureList.Count - kept);
        _captureInterval *= 2f;
    }

    private Texture2D TakeSpare(int width, int height)
    {
        while (_spare.Count > 0)
        {
            var last = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (last.Width == width && last.Height == height)
            {
                return last;
            }
        }

        return new Texture2D(width, height);
    }

    private void Show(int index)
    {
        var image = _textureList[index];
        if (_playTexture is null || _playTexture.Width != image.Width || _playTexture.Height != image.Height)
        {
            _playTexture = new Texture2D(image.Width, image.Height);
        }

        Buffer.BlockCopy(image.Pixels!, 0, _playTexture.Pixels!, 0, image.Pixels!.Length);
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
