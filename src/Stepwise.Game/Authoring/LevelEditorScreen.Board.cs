namespace Stepwise.Game.Authoring;

/// <summary>The board of the editor: the level as the game builds it, a grid at the cursor's height, the cursor, and the search behind the verdict.</summary>
public sealed partial class LevelEditorScreen
{
    private static readonly Material _cellA = new(UiKit.Hex("#DDEFE9"));
    private static readonly Material _cellB = new(UiKit.Hex("#C9E4DC"));
    private static readonly Material _cursorMaterial = new(UiKit.Hex("#FFC81A"));

    [NonSerialized]
    private GameObject? _board;

    [NonSerialized]
    private GameObject? _grid;

    [NonSerialized]
    private GameObject? _cursorMark;

    [NonSerialized]
    private GameObject? _level;

    [NonSerialized]
    private Vec3i _cursor = new(6, 1, 9);

    [NonSerialized]
    private TileKind? _tool = TileKind.Floor;

    [NonSerialized]
    private int _value = 1;

    [NonSerialized]
    private CancellationTokenSource? _search;

    [NonSerialized]
    private Task<LevelVerdict>? _searching;

    [NonSerialized]
    private int _searchedVersion = -1;

    /// <summary>The grid place the keys and the next tap act on.</summary>
    public Vec3i Cursor => _cursor;

    /// <summary>The tile kind the next placing puts down; null erases.</summary>
    public TileKind? Tool => _tool;

    /// <summary>The board the editor shows, as the game opened it.</summary>
    public SceneSetting? ShownLevel => _level?.GetComponent<SceneSetting>();

    /// <summary>True while the checker is still searching the design as it stands.</summary>
    public bool Searching => _searching is not null;

    /// <summary>Chooses what placing puts down (null erases).</summary>
    public void ChooseTool(TileKind? kind)
    {
        _tool = kind;
        Refresh();
    }

    /// <summary>Puts the chosen tile at the cursor, or erases there.</summary>
    public void PlaceAtCursor()
    {
        if (_tool is { } kind)
        {
            _editing.Place(kind, _cursor, _value);
        }
        else
        {
            _editing.Remove(_cursor);
        }
    }

    /// <summary>Moves the cursor, keeping it on the board.</summary>
    public void MoveCursor(int dx, int dy, int dz)
    {
        var next = new Vec3i(_cursor.X + dx, _cursor.Y + dy, _cursor.Z + dz);
        if (LevelEditing.OnBoard(next))
        {
            _cursor = next;
            Refresh();
        }
    }

    /// <summary>The grid place under a screen point at the cursor's height, if the board is there.</summary>
    public Vec3i? CellAt(Vec2 screen)
    {
        if (Camera.MainOf(World) is not { } cam)
        {
            return null;
        }

        var origin = cam.ScreenToWorldPoint(screen, 0f);
        var ahead = cam.ScreenToWorldPoint(screen, 1f) - origin;
        if (MathF.Abs(ahead.Y) < 1e-4f)
        {
            return null;
        }

        // The top face of a tile at height h lies at h + 0.5.
        var t = (_cursor.Y + 0.5f - origin.Y) / ahead.Y;
        var p = origin + (ahead * t);
        var cell = new Vec3i((int)MathF.Round(p.X), _cursor.Y, (int)MathF.Round(p.Z));
        return LevelEditing.OnBoard(cell) ? cell : null;
    }

    /// <summary>A tap on the board: the cursor goes there and the chosen tile is put down (or erased).</summary>
    public void TapBoard(Vec2 screen)
    {
        if (CellAt(screen) is { } cell)
        {
            _cursor = cell;
            if (!(_tool is { } kind ? _editing.Place(kind, cell, _value) : _editing.Remove(cell)))
            {
                Refresh();
            }
        }
    }

    private void ChangeNumber(int by)
    {
        var min = _tool == TileKind.Gate ? -LevelLimits.MaxValue : 1;
        _value = Math.Clamp(_value + by, min, LevelLimits.MaxValue);
        if (_editing.Design.TileAt(_cursor) is { } t && Tile.HasValue(t.Kind) && (_tool == t.Kind || _tool is null))
        {
            var value = Math.Clamp(t.Value + by, t.Kind == TileKind.Gate ? -LevelLimits.MaxValue : 1, LevelLimits.MaxValue);
            _value = value;
            if (_editing.Place(t.Kind, _cursor, value))
            {
                return;
            }
        }

        Refresh();
    }

    private void BuildBoard()
    {
        _board = new GameObject(World, "LevelEditorBoard");
        _grid = GameObject.CreateChild(_board, "Grid");
        for (var x = 0; x < LevelLimits.BoardSide; x++)
        {
            for (var z = 0; z < LevelLimits.BoardSide; z++)
            {
                var cell = GameObject.CreateChild(_grid, "Cell");
                cell.Transform.LocalPosition = new Vec3(x, 0f, z);
                cell.AddComponent<MeshRenderer>().Set(MeshShape.Box(new Vec3(0.94f, 0.04f, 0.94f)), ((x + z) & 1) == 0 ? _cellA : _cellB);
            }
        }

        _cursorMark = GameObject.CreateChild(_board, "Cursor");
        _cursorMark.AddComponent<MeshRenderer>().Set(MeshShape.Box(new Vec3(1.06f, 0.08f, 1.06f)), _cursorMaterial);

        _board.SetActive(false);
    }

    [NonSerialized]
    private (int X0, int Z0, int X1, int Z1) _view = (-1, -1, -1, -1);

    private void ShowBoard(bool shown)
    {
        _board?.SetActive(shown);
        _view = (-1, -1, -1, -1);
        if (shown)
        {
            FrameView();
        }
    }

    // The same camera as play, framed on the part of the grid in use with room around it. It only
    // moves when the cursor or a tile leaves that part, so the board does not jump at every edit.
    private void FrameView()
    {
        const int Room = 2;
        const int Least = 8;
        var inView = _view.X0 >= 0 && Inside(_cursor.X, _cursor.Z);
        int x0 = _cursor.X, x1 = _cursor.X, z0 = _cursor.Z, z1 = _cursor.Z;
        foreach (var t in _editing.Design.Tiles)
        {
            inView &= Inside(t.Position.X, t.Position.Z);
            x0 = Math.Min(x0, t.Position.X);
            x1 = Math.Max(x1, t.Position.X);
            z0 = Math.Min(z0, t.Position.Z);
            z1 = Math.Max(z1, t.Position.Z);
        }

        if (inView || Camera.MainOf(World) is not { } cam)
        {
            return;
        }

        (x0, x1) = Span(x0 - Room, x1 + Room, Least);
        (z0, z1) = Span(z0 - Room, z1 + Room, Least);
        _view = (x0, z0, x1, z1);
        var corners = new List<Vec3>(8);
        foreach (var x in new[] { x0 - 0.5f, x1 + 0.5f })
        {
            foreach (var z in new[] { z0 - 0.5f, z1 + 0.5f })
            {
                corners.Add(new Vec3(x, -0.5f, z));
                corners.Add(new Vec3(x, LevelLimits.Heights - 0.5f, z));
            }
        }

        var (size, position) = CameraFraming.Frame(corners);
        cam.OrthographicSize = size;
        cam.Transform.LocalPosition = position;
        cam.Transform.LocalEulerAngles = CameraFraming.Rotation;
    }

    private bool Inside(int x, int z) => x >= _view.X0 && x <= _view.X1 && z >= _view.Z0 && z <= _view.Z1;

    // Widens [lo, hi] to at least the given size and keeps it on the board.
    private static (int Lo, int Hi) Span(int lo, int hi, int least)
    {
        while (hi - lo + 1 < least)
        {
            lo--;
            hi++;
        }

        var shift = lo < 0 ? -lo : hi > LevelLimits.BoardSide - 1 ? LevelLimits.BoardSide - 1 - hi : 0;
        return (Math.Max(0, lo + shift), Math.Min(LevelLimits.BoardSide - 1, hi + shift));
    }

    private void RebuildBoard()
    {
        if (_board is null)
        {
            return;
        }

        FrameView();
        _grid!.Transform.LocalPosition = new Vec3(0f, _cursor.Y - 0.52f, 0f);
        _cursorMark!.Transform.LocalPosition = new Vec3(_cursor.X, _cursor.Y + 0.52f, _cursor.Z);
        if (_level is not null && _levelVersion == _editing.Version)
        {
            return;
        }

        if (_level is not null)
        {
            _level.SetActive(false);
            GameObject.Destroy(_level);
            _level = null;
        }

        _levelVersion = _editing.Version;
        var template = SceneLoader.LoadTemplate(World, LevelTemplate.SceneText("Board", _editing.Design), MadeLevelSet.ResourceFolder + "/Board" + SceneLoader.Extension);
        _level = MainGame.Instantiate2(template, _board);
        GameObject.Destroy(template);
        var setting = _level.GetComponent<SceneSetting>();
        if (setting is null || !setting.Initialize(0))
        {
            Log.Waring("The level editor could not build its board.");
            return;
        }

        // The explorer shows where the level starts and which way it faces; the UFO waits off the board.
        setting.Ufo?.SetActive(false);
    }

    [NonSerialized]
    private int _levelVersion = -1;

    // The board is read here, on the main thread, from the level as the game built it; the
    // search then runs on a worker, and a newer edit cancels it.
    private void StartSearch()
    {
        if (_searchedVersion == _editing.Version)
        {
            return;
        }

        CancelSearch();
        _searchedVersion = _editing.Version;
        Verdict = null;
        var design = _editing.Design;
        LevelBoard? board = null;
        string? problem = design.Problem();
        if (problem is null && ShownLevel is { Player: { } player } level)
        {
            board = LevelBoard.Of(level, player.Transform.LocalPosition, player.Transform.LocalEulerAngles.Y);
            problem = board is null ? "the board has too many gates" : null;
        }

        if (board is null)
        {
            ShowVerdict(new LevelVerdict(VerdictKind.NotPlayable, 0, design.Slots, false, problem ?? "the board does not open"));
            return;
        }

        _search = new CancellationTokenSource();
        var token = _search.Token;
        _searching = Task.Run(() => LevelVerdict.Judge(board, LevelVerdict.DefaultBudget, token), token);
        _verdict?.SetKey(AuthoringTexts.Checking);
    }

    private void CancelSearch()
    {
        _search?.Cancel();
        _search?.Dispose();
        _search = null;
        _searching = null;
        _searchedVersion = -1;
    }

    protected override void Update()
    {
        if (_searching is { IsCompleted: true } done)
        {
            _searching = null;
            ShowVerdict(done.IsCompletedSuccessfully ? done.Result : new LevelVerdict(VerdictKind.Unfinished, 0, _editing.Design.Slots, false, null));
        }

        if (IsOpen)
        {
            HandleKeys();
        }
    }

    private void ShowVerdict(LevelVerdict verdict)
    {
        Verdict = verdict;
        if (_verdict is not null)
        {
            switch (verdict.Kind)
            {
                case VerdictKind.Solvable:
                    _verdict.SetKey(verdict.LoopNeeded ? AuthoringTexts.SolvableLoop : verdict.Slots == 1 ? AuthoringTexts.SolvableOne : AuthoringTexts.Solvable, verdict.Slots);
                    break;
                case VerdictKind.Unsolvable:
                    _verdict.SetKey(AuthoringTexts.Unsolvable, verdict.MaxSlots);
                    break;
                case VerdictKind.Unfinished:
                    _verdict.SetKey(AuthoringTexts.Unfinished);
                    break;
                default:
                    _verdict.SetKey(AuthoringTexts.NotLevel, verdict.Problem);
                    break;
            }

            // Dark enough to read on the sky behind the board.
            _verdict.Color = verdict.Solvable ? UiKit.Hex("#0B4F49") : verdict.Kind == VerdictKind.Unfinished ? UiKit.Ink : UiKit.Hex("#8E0F42");
        }
    }
}

/// <summary>Hands taps on the editor's board area to the editor.</summary>
public sealed class BoardTaps : Component, IPointerClickHandler
{
    [NonSerialized]
    private LevelEditorScreen? _screen;

    public LevelEditorScreen? Screen
    {
        get => _screen;
        set => _screen = value;
    }

    public void OnPointerClick(PointerEventData eventData) => _screen?.TapBoard(eventData.Position);
}
