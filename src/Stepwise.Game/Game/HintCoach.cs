namespace Stepwise.Game.Game;

/// <summary>
/// Hints, offered and never forced. After two failed runs on a level the "Hint" button shows; the
/// first two hints put the next block to try into its strip as a ghost (the first block where the
/// child's program leaves every shortest winning program, in the program strip or in "My block"),
/// the third shows the rest of a shortest program as ghosts, in both strips; a tap on a ghost puts
/// the program up to it in. The search runs on a worker thread over a frozen copy of the board;
/// its answer is checked with the game's own dry run before it shows, and a search that runs out
/// of time shows nothing. A hint asked for with the keys or the one switch puts the focus ring on
/// its first ghost. Every hint shown is counted in the settings store under "Hints_&lt;id&gt;".
/// </summary>
public sealed class HintCoach : RunWatcher
{
    /// <summary>Settings key prefix of a level's count of hints shown.</summary>
    public const string KeyPrefix = "Hints_";

    /// <summary>Failed runs on a level before the hint button shows.</summary>
    public const int FailuresBeforeHint = 2;

    /// <summary>The hint (1-based) from which on the whole program shows.</summary>
    public const int WholeProgramHint = 3;

    // A ghost over one of the child's own blocks hovers just above it, so both can be seen.
    private const float LiftedBy = 104f;

    // Room for every level's count from the start, so the frame of a level's first failure adds to it without growing it.
    [NonSerialized]
    private readonly Dictionary<int, int> _failures = new(64);

    [NonSerialized]
    private readonly Dictionary<int, int> _given = [];

    [NonSerialized]
    private readonly List<GameObject> _ghosts = [];

    [NonSerialized]
    private Task<HintAnswer?>? _search;

    [NonSerialized]
    private CancellationTokenSource? _cancel;

    [NonSerialized]
    private SceneSetting? _searchLevel;

    [NonSerialized]
    private int _searchVersion;

    [NonSerialized]
    private bool _searchWhole;

    [NonSerialized]
    private SceneSetting? _level;

    [NonSerialized]
    private int _shownVersion = -1;

    [NonSerialized]
    private bool _wired;

    // The level whose hint shown last is still to be counted in the store, or −1.
    [NonSerialized]
    private int _countFor = -1;

    // The hint's block (in run order) the first ghost stands for.
    [NonSerialized]
    private int _firstGhostBlock;

    // The focus ring was on the hint button when the search was asked for.
    [NonSerialized]
    private bool _askedByKeys;

    /// <summary>The main panel's hint button.</summary>
    public Button? HintBtn { get; set; }

    /// <summary>The row over the program strip that holds the ghost blocks.</summary>
    public GameObject? GhostRow { get; set; }

    /// <summary>The row over the "My block" strip that holds its ghost blocks.</summary>
    public GameObject? RoutineGhostRow { get; set; }

    public float GhostAlpha { get; set; } = 0.7f;

    /// <summary>The hint on show, or null.</summary>
    public HintAnswer? Hint { get; private set; }

    /// <summary>True while the shown hint is the whole program.</summary>
    public bool ShowsWhole { get; private set; }

    /// <summary>The search under way, if any (tests wait for it).</summary>
    public Task<HintAnswer?>? Searching => _search;

    /// <summary>The ghost blocks in sight, in program order.</summary>
    public IReadOnlyList<GameObject> Ghosts => _ghosts;

    /// <summary>The settings key of level <paramref name="id"/>'s count of hints shown.</summary>
    public static string Key(int id) => KeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Asks for the next hint on this level; the answer shows when the search is done.</summary>
    public void RequestHint()
    {
        if (_search is not null || Game is not { CurrentSetting: { } level } game || game.Program is not { } program)
        {
            return;
        }

        var board = LevelBoard.Of(game);
        if (board is null)
        {
            return;
        }

        var id = game.CurrentSceneIndex;
        var child = HintProgram.Read(program);
        var routine = HintProgram.ReadRoutine(program);
        _searchWhole = _given.GetValueOrDefault(id) + 1 >= WholeProgramHint;
        _searchLevel = level;
        _searchVersion = program.Version;
        _askedByKeys = HintBtn is not null && World.Focus.Focused?.GameObject == HintBtn.GameObject;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _search = Task.Run(() => ShortestProgram.Hint(board, child, routine, ShortestProgram.DefaultBudget, token), token);
    }

    /// <summary>Taps ghost <paramref name="index"/> in: the program becomes the hint's program up to and with it.</summary>
    public void TapGhost(int index)
    {
        if (Hint is not { } answer || ExecuteOperatorList.Instance is not { } strip || Game is not { } game || index < 0 || index >= _ghosts.Count)
        {
            return;
        }

        var upTo = GhostBlockIndex(index) + 1;
        HintProgram.TapIn(strip, RoutineDock.Instance?.Strip, game, answer, upTo);
    }

    protected override void Update()
    {
        base.Update();
        if (!_wired && HintBtn is not null)
        {
            HintBtn.OnClick.AddListener(RequestHint);
            _wired = true;
        }

        var game = Game;
        var level = game?.CurrentSetting;
        if (level != _level)
        {
            // Another level, or the same one opened afresh: old ghosts and searches are for a board that is gone.
            _level = level;
            Forget();
        }

        // The store writes its file at once: counted a frame after the ghosts, not in their frame.
        if (_countFor >= 0)
        {
            World.Settings.SetInt(Key(_countFor), World.Settings.GetInt(Key(_countFor), 0) + 1);
            _countFor = -1;
        }

        FinishSearch();
        if (game?.Program is { } program && Hint is not null && program.Version != _shownVersion)
        {
            Relay(program);
        }

        var offer = game is { IsLoadedScene: true, IsPlaying: false, CurrentSetting: not null } g && _failures.GetValueOrDefault(g.CurrentSceneIndex) >= FailuresBeforeHint;
        if (HintBtn is not null && HintBtn.GameObject.ActiveSelf != offer)
        {
            HintBtn.GameObject.SetActive(offer);
        }
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        _cancel?.Cancel();
    }

    // Ghosts of both kinds made once and thrown away while the start screen loads, so the frame a
    // child's first hint lands in does not also compile how ghosts are made.
    protected override void FirstActive()
    {
        if (GhostRow is null)
        {
            return;
        }

        foreach (var block in new[] { HintBlock.Simple(OperatorType.Forward), HintBlock.Loop(2, OperatorType.Forward) })
        {
            var ghost = MakeGhost(block, GhostRow, ExecuteOperatorList.Instance, 0, lifted: false, 0);
            ghost.Detach();
            GameObject.Destroy(ghost);
        }

        // And the program model the game's dry run checks a hint on, with "My block" and a star block.
        var answer = new HintAnswer([HintBlock.Simple(OperatorType.Call)], 0) { Routine = [HintBlock.Simple(OperatorType.Forward)] };
        _ = HintProgram.ToModel(answer, 1, 1)?.Steps;
        _ = answer.KeptBy([], []);
    }

    protected override void OnRun(RunEvent e)
    {
        if (e.Kind == RunEventKind.Started)
        {
            ClearGhosts();
        }
        else if (e.Kind == RunEventKind.Result && e.Result != ResultState.Win && Game is { } game)
        {
            _failures[game.CurrentSceneIndex] = _failures.GetValueOrDefault(game.CurrentSceneIndex) + 1;
        }
    }

    // Takes a finished search's answer; it shows only for the level and the program it was asked for.
    private void FinishSearch()
    {
        if (_search is not { IsCompleted: true } search)
        {
            return;
        }

        _search = null;
        _cancel?.Dispose();
        _cancel = null;
        var answer = search.IsCompletedSuccessfully ? search.Result : null;
        if (answer is null || Game is not { } game || game.CurrentSetting != _searchLevel || _searchLevel is null
            || game.Program is not { } program || program.Version != _searchVersion || !WinsByTheGame(_searchLevel, answer))
        {
            return;
        }

        var id = game.CurrentSceneIndex;
        _given[id] = _given.GetValueOrDefault(id) + 1;
        _countFor = id;
        Hint = answer;
        ShowsWhole = _searchWhole;
        Relay(program);

        // Asked for with the keys or the one switch: the ring goes where the next block is, so one press puts it in.
        if (_askedByKeys && _ghosts.Count > 0 && _ghosts[0].GetComponent<Focusable>() is { } first)
        {
            World.Focus.SetFocus(first);
        }
    }

    // The game's own dry run, on a copy of the level's board and on the hint made into the program
    // model (both strips, within their slots by the editor's rule), has the last word on a hint.
    private static bool WinsByTheGame(SceneSetting level, HintAnswer answer)
    {
        if (level.Player is not { } player || HintProgram.ToModel(answer, level.MaxStep, level.RoutineStep) is not { } program)
        {
            return false;
        }

        return RunRules.DryRun(level.Grid.Copy(), program, player.Transform.LocalPosition, player.Transform.LocalEulerAngles.Y) == ResultState.Win;
    }

    // Lays the ghosts out again for the program as it is now, or puts them away once they are used or no longer fit.
    private void Relay(ProgramStrip program)
    {
        _shownVersion = program.Version;
        ClearGhosts(keepAnswer: true);
        if (Hint is not { } answer)
        {
            return;
        }

        var child = HintProgram.Read(program);
        var routine = HintProgram.ReadRoutine(program);
        var order = answer.Order;
        var kept = answer.KeptBy(child, routine);
        if (kept >= order.Count || (!ShowsWhole && kept != answer.Kept))
        {
            // Taken in, or the child went another way: this hint is done.
            Hint = null;
            return;
        }

        var last = ShowsWhole ? order.Count : kept + 1;
        var routineView = RoutineDock.Instance?.Strip;
        for (var k = kept; k < last; k++)
        {
            var place = order[k];
            var row = place.InRoutine ? RoutineGhostRow : GhostRow;
            var view = place.InRoutine ? routineView : ExecuteOperatorList.Instance;
            if (row is null)
            {
                continue;
            }

            var strip = place.InRoutine ? answer.Routine : answer.Shortest;
            var slot = 0;
            for (var i = 0; i < place.Index; i++)
            {
                slot += strip[i].Slots;
            }

            var own = HintBlock.SlotsOf(place.InRoutine ? routine : child);
            _ghosts.Add(MakeGhost(strip[place.Index], row, view, slot, lifted: slot < own, _ghosts.Count));
        }

        _firstGhostBlock = kept;
    }

    private int GhostBlockIndex(int ghost) => _firstGhostBlock + ghost;

    private GameObject MakeGhost(HintBlock block, GameObject row, ExecuteOperatorList? strip, int slot, bool lifted, int index)
    {
        var pitch = strip?.Pitch ?? ExecuteOperatorList.SlotSize;
        var ghost = GameObject.CreateChild(row, "Ghost", new RectTransform());
        var rt = (RectTransform)ghost.Transform;
        rt.SetAnchors(new Vec2(0f, 1f));
        rt.Pivot = new Vec2(0f, 1f);
        rt.AnchoredPosition = new Vec2(pitch * slot, lifted ? LiftedBy : 0f);
        rt.SizeDelta = new Vec2(strip?.BlockWidth(block.Slots) ?? block.Slots * ExecuteOperatorList.SlotSize, ExecuteOperatorList.SlotSize);
        var back = ghost.AddComponent<Image>();
        back.CornerRadius = 22f;
        back.Color = block.IsLoop ? new Color(0.96f, 0.77f, 0.19f, GhostAlpha * 0.6f) : new Color(1f, 1f, 1f, 0.01f);
        ghost.AddComponent<Button>().OnClick.AddListener(() => TapGhost(index));
        ghost.AddComponent<Focusable>();
        if (!block.IsLoop)
        {
            Icon(ghost, block.Op, Vec2.Zero, ExecuteOperatorList.SlotSize);
            return ghost;
        }

        for (var k = 0; k < block.Content.Count; k++)
        {
            Icon(ghost, block.Content[k], new Vec2(5f + (90f * k), -10f), 80f);
        }

        Icon(ghost, OperatorType.Loop, new Vec2(Math.Max(block.Content.Count, 1) * ExecuteOperatorList.SlotSize, -10f), 80f);
        var count = GameObject.CreateChild(ghost, "Count", new RectTransform());
        var crt = (RectTransform)count.Transform;
        crt.SetAnchors(new Vec2(1f, 1f));
        crt.Pivot = new Vec2(1f, 1f);
        crt.AnchoredPosition = new Vec2(4f, 18f);
        crt.SizeDelta = new Vec2(60f, 44f);
        var label = count.AddComponent<Label>();
        label.Text = "×" + block.Count.ToString(CultureInfo.InvariantCulture);
        label.FontSize = 36;
        label.Color = new Color(0.42f, 0.26f, 0f);
        label.Alignment = Alignment.MiddleCenter;
        return ghost;
    }

    private void Icon(GameObject parent, OperatorType op, Vec2 at, float size)
    {
        var icon = GameObject.CreateChild(parent, op.ToString(), new RectTransform());
        var rt = (RectTransform)icon.Transform;
        rt.SetAnchors(new Vec2(0f, 1f));
        rt.Pivot = new Vec2(0f, 1f);
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vec2(size, size);
        var image = icon.AddComponent<Image>();
        image.Texture = Game?.FindOperatorButton(op)?.IconObj?.Texture;
        image.Color = new Color(1f, 1f, 1f, GhostAlpha);
        image.RaycastTarget = false;
    }

    private void ClearGhosts(bool keepAnswer = false)
    {
        foreach (var g in _ghosts)
        {
            g.Detach();
            GameObject.Destroy(g);
        }

        _ghosts.Clear();
        if (!keepAnswer)
        {
            Hint = null;
        }
    }

    // Failed runs stay counted: they belong to the level, not to one opening of it.
    private void Forget()
    {
        ClearGhosts();
        _cancel?.Cancel();
        _search = null;
        _searchLevel = null;
    }
}
