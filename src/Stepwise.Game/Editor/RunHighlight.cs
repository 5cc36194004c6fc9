namespace Stepwise.Game.Editor;

/// <summary>
/// Shows a running program in the strip: the block being carried out glows (inside "My block"
/// the star block that runs it glows too), a loop shows which
/// lap it is on ("2 of 3"), and after a failed run the block it failed at stays marked red until
/// the program is changed. Each step of the program's step list names its block, its loop and
/// its lap; the strip gives the view of each.
/// </summary>
[FieldNames]
public sealed class RunHighlight : Component
{
    /// <summary>Name of the glow put behind the current (or failed) block.</summary>
    public const string RingName = "RunRing";

    /// <summary>Name of the glow put behind the star block whose "My block" is running.</summary>
    public const string CallRingName = "CallRing";

    /// <summary>Name of the lap badge put over the running loop.</summary>
    public const string LapBadgeName = "LapBadge";

    // Every badge a loop can show in the language of _lapTextsVersion, made on first use.
    [NonSerialized]
    private readonly string?[] _lapTexts = new string?[LoopOperator.MaxLoopNum * LoopOperator.MaxLoopNum];

    [NonSerialized]
    private int _lapTextsVersion = -1;

    private Color _edgeColor = new(0.23f, 0.2f, 0.33f);

    [NonSerialized]
    private readonly List<OperatorData?> _blocks = [];

    [NonSerialized]
    private readonly List<LoopOperator?> _loops = [];

    [NonSerialized]
    private readonly List<int> _laps = [];

    [NonSerialized]
    private readonly List<OperatorData?> _calls = [];

    [NonSerialized]
    private GameObject? _callRing;

    [NonSerialized]
    private MainGame? _game;

    [NonSerialized]
    private GameObject? _ring;

    [NonSerialized]
    private GameObject? _badge;

    [NonSerialized]
    private Label? _badgeText;

    [NonSerialized]
    private int _badgeLap;

    [NonSerialized]
    private int _badgeCount;

    [NonSerialized]
    private int _badgeVersion;

    [NonSerialized]
    private int _failedVersion;

    [NonSerialized]
    private bool _failedShown;

    /// <summary>The colour of the glow behind the running block.</summary>
    public Color RunColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>The colour of the mark on the block a failed run stopped at.</summary>
    public Color FailColor { get; set; } = new(0.9f, 0.22f, 0.25f);

    public Color BadgeColor { get; set; } = new(0.23f, 0.2f, 0.33f);

    /// <summary>The block the glow is on, or null.</summary>
    [field: NonSerialized]
    public OperatorData? Current { get; private set; }

    /// <summary>The star block whose "My block" the current block runs in, or null in the program strip.</summary>
    [field: NonSerialized]
    public OperatorData? CurrentCall { get; private set; }

    /// <summary>The loop the current block runs in, or null.</summary>
    [field: NonSerialized]
    public LoopOperator? CurrentLoop { get; private set; }

    /// <summary>The lap of <see cref="CurrentLoop"/> being run (1-based); 0 outside a loop.</summary>
    [field: NonSerialized]
    public int CurrentLap { get; private set; }

    /// <summary>True while the current block is marked as the one a run failed at.</summary>
    public bool ShowsFailure => _failedShown;

    /// <summary>The badge text, "2 of 3" in English, or null when no badge shows.</summary>
    public string? LapText => _badge is { IsDestroyed: false, ActiveSelf: true } ? _badgeText?.Text : null;

    protected override void Update()
    {
        if (_game is null || _game.GameObject.IsDestroyed)
        {
            _game = MainGame.Instance;
            if (_game is not null)
            {
                _game.RunProgress += OnRun;
            }
        }

        // A new language shows on the badge at once, not at the next lap.
        if (_badge is { IsDestroyed: false, ActiveSelf: true } && _badgeText is not null && _badgeVersion != World.Texts.Version)
        {
            WriteBadge();
        }

        // A failure mark lasts until the player changes the program.
        if (_failedShown && (Current is null || Current.GameObject.IsDestroyed || ProgramVersion() != _failedVersion))
        {
            Clear();
        }
    }

    protected override void Destroyed()
    {
        if (_game is not null)
        {
            _game.RunProgress -= OnRun;
        }
    }

    private void OnRun(RunEvent e)
    {
        switch (e.Kind)
        {
            case RunEventKind.Started:
                Clear();
                Map(e.Ops);
                break;
            case RunEventKind.Step:
                Show(e.Index, failed: false);
                break;
            case RunEventKind.Result when e.Result == ResultState.Win || e.Index < 0:
                Clear();
                break;
            case RunEventKind.Result:
                Show(e.Index, failed: true);
                _failedShown = Current is not null;
                _failedVersion = ProgramVersion();
                break;
        }
    }

    // Each step's view, the loop's view around it and the lap, looked up once per run.
    private void Map(IReadOnlyList<IOperatorStep> ops)
    {
        _blocks.Clear();
        _loops.Clear();
        _laps.Clear();
        _calls.Clear();
        var main = ExecuteOperatorList.Instance;
        var routine = RoutineDock.Instance?.Strip;
        for (var i = 0; i < ops.Count; i++)
        {
            var step = ops[i] as ProgramStep;
            var strip = step?.Call is null ? main : routine;
            var call = main?.ViewOf(step?.Call);

            // Inside "My block" the badge is its own loop's; without one, the loop round the star block.
            var loop = strip?.ViewOf(step?.Loop) as LoopOperator;
            var lap = step?.Lap ?? 0;
            if (loop is null && step?.Call?.Loop is { } outer)
            {
                loop = main?.ViewOf(outer) as LoopOperator;
                lap = step.CallLap;
            }

            var block = strip?.ViewOf(step?.Block);
            _blocks.Add(block);
            _calls.Add(call);
            _loops.Add(loop);
            _laps.Add(lap);

            // The glow moves from block to block during the run (a loop gets the badge too): each
            // view has room for them now, so the steps' frames do not grow a list of children.
            RoomForMarks(block);
            RoomForMarks(call);
            RoomForMarks(loop);
            if (loop is not null && lap == 1)
            {
                // The badge's texts are made now, in the click's frame, not lap by lap.
                for (var k = 1; k <= loop.LoopNum; k++)
                {
                    _ = BadgeText(k, loop.LoopNum);
                }
            }
        }
    }

    private static void RoomForMarks(OperatorData? view)
    {
        if (view is { GameObject.IsDestroyed: false } v)
        {
            v.GameObject.EnsureChildCapacity(v.GameObject.ChildCount + 2);
        }
    }

    private void Show(int index, bool failed)
    {
        if (index < 0 || index >= _blocks.Count || _blocks[index] is not { GameObject.IsDestroyed: false } block)
        {
            Clear();
            return;
        }

        Current = block;
        CurrentLoop = _loops[index];
        CurrentLap = _laps[index];
        _ring = PlaceRing(_ring, RingName, block, failed ? FailColor : RunColor);
        CurrentCall = _calls[index] is { GameObject.IsDestroyed: false } call ? call : null;
        if (CurrentCall is not null)
        {
            _callRing = PlaceRing(_callRing, CallRingName, CurrentCall, RunColor);
        }
        else if (_callRing is { IsDestroyed: false })
        {
            _callRing.SetActive(false);
        }

        if (CurrentLoop is { GameObject.IsDestroyed: false } loop)
        {
            PlaceBadge(loop, CurrentLap);
        }
        else if (_badge is { IsDestroyed: false })
        {
            // The badge goes when the loop it sat on is thrown away.
            _badge.SetActive(false);
        }
    }

    /// <summary>Takes the glow, the badge and the failure mark away.</summary>
    public void Clear()
    {
        Current = null;
        CurrentLoop = null;
        CurrentCall = null;
        CurrentLap = 0;
        _failedShown = false;
        if (_callRing is { IsDestroyed: false })
        {
            _callRing.SetActive(false);
        }

        if (_ring is { IsDestroyed: false })
        {
            _ring.SetActive(false);
        }

        if (_badge is { IsDestroyed: false })
        {
            _badge.SetActive(false);
        }
    }

    private GameObject PlaceRing(GameObject? ring, string name, OperatorData block, Color color)
    {
        if (ring is null || ring.IsDestroyed)
        {
            // A dark edge round a coloured glow, so it shows on the cream dock and on a loop's band alike.
            (ring, var glow) = Backed(name, 24f, _edgeColor, "Glow", 4f);
            var inner = glow.AddComponent<Image>();
            inner.RaycastTarget = false;
            inner.CornerRadius = 20f;
        }

        // Behind the block's picture: first child of the block, round the part that shows (inside
        // a loop that is the small icon, at the block's top left).
        ring.SetParent(block.GameObject, worldPositionStays: false);
        ring.SetSiblingIndex(0);
        var rt = (RectTransform)ring.Transform;
        const float grow = 20f;
        if (block.CurState == 4 && block.IconObj?.RectTransform is { } icon)
        {
            rt.AnchorMin = icon.AnchorMin;
            rt.AnchorMax = icon.AnchorMax;
            rt.Pivot = icon.Pivot;
            rt.SizeDelta = icon.SizeDelta + new Vec2(grow, grow);
            rt.AnchoredPosition = icon.AnchoredPosition + ((icon.Pivot - new Vec2(0.5f, 0.5f)) * grow);
        }
        else
        {
            rt.AnchorMin = Vec2.Zero;
            rt.AnchorMax = Vec2.One;
            rt.Pivot = new Vec2(0.5f, 0.5f);
            rt.SizeDelta = new Vec2(grow, grow);
            rt.AnchoredPosition = Vec2.Zero;
        }

        rt.LocalScale = Vec3.One;
        ring.Find("Glow")!.GetComponent<Image>()!.Color = color;
        ring.SetActive(true);
        return ring;
    }

    // A round-cornered backdrop under this object that lets the pointer through, and a child
    // stretched over it, `inset` in from each edge.
    private (GameObject Back, GameObject Inner) Backed(string name, float radius, Color color, string innerName, float inset)
    {
        var back = GameObject.CreateChild(GameObject, name, new RectTransform());
        var image = back.AddComponent<Image>();
        image.RaycastTarget = false;
        image.CornerRadius = radius;
        image.Color = color;
        var inner = GameObject.CreateChild(back, innerName, new RectTransform());
        var rt = (RectTransform)inner.Transform;
        rt.AnchorMin = Vec2.Zero;
        rt.AnchorMax = Vec2.One;
        rt.SizeDelta = new Vec2(-2f * inset, -2f * inset);
        return (back, inner);
    }

    private void PlaceBadge(LoopOperator loop, int lap)
    {
        if (_badge is null || _badge.IsDestroyed)
        {
            (_badge, var text) = Backed(LapBadgeName, 20f, BadgeColor, "Text", 0f);
            _badgeText = text.AddComponent<Label>();
            _badgeText.FontSize = 30f;
            _badgeText.Alignment = Alignment.MiddleCenter;
            _badgeText.Wrap = false;
            _badgeText.Color = Color.White;
        }

        _badge.SetParent(loop.GameObject, worldPositionStays: false);
        _badge.SetAsLastSibling();
        var rt = (RectTransform)_badge.Transform;
        // Across the loop's bottom edge, clear of the titles above and below the strip.
        rt.AnchorMin = new Vec2(0.5f, 0f);
        rt.AnchorMax = new Vec2(0.5f, 0f);
        rt.Pivot = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = Vec2.Zero;
        rt.LocalScale = Vec3.One;
        _badgeLap = lap;
        _badgeCount = loop.LoopNum;
        WriteBadge();
        _badge.SetActive(true);
    }

    private void WriteBadge()
    {
        _badgeText!.Text = BadgeText(_badgeLap, _badgeCount);
        _badgeVersion = World.Texts.Version;

        // As wide as its text needs, never narrower than the loop's own badge.
        ((RectTransform)_badge!.Transform).SizeDelta = new Vec2(MathF.Max(130f, _badgeText.PreferredSize.X + 36f), 44f);
    }

    // Badges are kept once made, so laps during a run build no strings; a new language makes them afresh.
    private string BadgeText(int lap, int count)
    {
        var texts = World.Texts;
        if (lap < 1 || lap > count || count > LoopOperator.MaxLoopNum)
        {
            return texts.Format(TextKeys.RunLap, lap, count);
        }

        if (_lapTextsVersion != texts.Version)
        {
            Array.Clear(_lapTexts);
            _lapTextsVersion = texts.Version;
        }

        var i = ((count - 1) * LoopOperator.MaxLoopNum) + lap - 1;
        return _lapTexts[i] ??= texts.Format(TextKeys.RunLap, lap, count);
    }

    // Changes whenever a block is added, removed, moved or a loop's count changes.
    private static int ProgramVersion() => ExecuteOperatorList.Instance?.Program.Version ?? 0;
}
