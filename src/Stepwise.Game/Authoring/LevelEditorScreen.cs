/*
 * Builds the editor's controls on the first Open and connects them to the design model. A button
 * that edits calls the model, whose Changed event runs Refresh; Refresh rewrites the labels and
 * colours, rebuilds the board and starts the solvability search. Changes to the cursor, tool or
 * title mode leave the model alone, so that code calls Refresh itself. Close only hides the
 * controls and cancels the search, which lets a later Open carry on with the same objects. Going
 * home also writes a draft, which Build loads when the screen is next made.
 */
namespace Stepwise.Game.Authoring;

/// <summary>
/// "Make a level": a board seen through the play camera, a grid to place tiles on with the
/// pointer or the keys, the level's rules, undo and redo, the checker's verdict after every edit
/// (searched off the main thread), a try-out that plays the board as the game does, saving into
/// "My levels" and exporting a level file. The design lives in a <see cref="LevelEditing"/>.
/// </summary>
public sealed partial class LevelEditorScreen : Component
{
    /// <summary>
    /// Anchor at the middle of the top edge; the negative y offsets used with it go down from
    /// there.
    /// </summary>
    private static readonly Vec2 _top = new(0.5f, 1f);
    private static readonly Vec2 _bottom = new(0.5f, 0f);

    /// <summary>
    /// Holds the starter design until Build, which swaps in a new instance when a draft exists.
    /// Read the field at the time of use, as the button handlers do, instead of keeping a reference
    /// from before Build.
    /// </summary>
    [NonSerialized]
    private LevelEditing _editing = new(Starter());

    /// <summary>
    /// The index is the TileKind number, with one more button at the end for the eraser.
    /// </summary>
    [NonSerialized]
    private readonly List<ButtonEffect> _toolButtons = [];

    /// <summary>
    /// The index is the OperatorType number.
    /// </summary>
    [NonSerialized]
    private readonly List<ButtonEffect> _blockButtons = [];

    /// <summary>
    /// Null until Build has run, which makes it the "already built" flag for Build and Refresh.
    /// </summary>
    [NonSerialized]
    private GameObject? _ui;

    [NonSerialized]
    private Label? _verdict;

    [NonSerialized]
    private Label? _message;

    [NonSerialized]
    private Label? _place;

    [NonSerialized]
    private Label? _height;

    [NonSerialized]
    private Label? _number;

    [NonSerialized]
    private Label? _slots;

    [NonSerialized]
    private ButtonEffect? _title;

    /// <summary>
    /// Stays -1 until a save succeeds, then holds the index the store returned, which is handed
    /// back to it with the next save.
    /// </summary>
    [NonSerialized]
    private int _savedIndex = -1;

    /// <summary>What the screen edits; tests and the keys read it.</summary>
    public LevelEditing Editing => _editing;

    /// <summary>The last verdict shown, null while a search runs.</summary>
    public LevelVerdict? Verdict { get; private set; }

    /// <summary>The line under the verdict: what the last save, export or try said.</summary>
    public string Message => _message?.Text ?? string.Empty;

    /// <summary>The screen is up.</summary>
    public bool IsOpen => _ui is { ActiveSelf: true };

    /// <summary>Where Home goes; the start screen when nobody says otherwise.</summary>
    public Action? Leave { get; set; }

    /// <summary>Shows the editor over the start screen with the design as it was left.</summary>
    public void Open()
    {
        // After the first time Build returns at once. Close has reset the searched version to -1,
        // so the Refresh at the end starts a new search even when the design has not changed,
        // while the board is rebuilt only if its version differs.
        Build();
        MainUI.Instance?.StartPanel?.SetActive(false);
        _ui!.SetActive(true);
        ShowBoard(true);
        Refresh();
    }

    /// <summary>Closes the editor; the design stays for the next time it opens.</summary>
    public void Close()
    {
        CancelSearch();
        _editingTitle = false;
        _ui?.SetActive(false);
        ShowBoard(false);
    }

    /// <summary>
    /// Undoes what Build set up outside this component: the event subscription, the running search
    /// and the key filter. Each step also works when Build never ran.
    /// </summary>
    protected override void Destroyed()
    {
        _editing.Changed -= Refresh;
        CancelSearch();
        ReleaseKeys();
    }

    // A first board, so the screen never opens empty: a start, a floor and a goal.
    private static LevelDesign Starter() => new()
    {
        Title = string.Empty,
        Slots = 5,
        Tiles =
        [
            new Tile(TileKind.Start, new(6, 1, 6)),
            new Tile(TileKind.Floor, new(6, 1, 7)),
            new Tile(TileKind.Goal, new(6, 1, 8)),
        ],
    };

    private void Build()
    {
        // Runs once. A second pass would subscribe Refresh twice and chain the key filter onto
        // itself.
        if (_ui is not null || MainUI.Instance?.GameObject is not { } canvas)
        {
            return;
        }

        // The design left last time comes back, so leaving the editor loses nothing.
        if (Store().Draft() is { } draft)
        {
            _editing = new LevelEditing(draft);
        }

        // Must come after the draft has replaced the model; otherwise Refresh would listen to the
        // discarded one and edits would no longer show.
        _editing.Changed += Refresh;
        _ui = UiKit.Fill(canvas, "LevelEditor");

        // The board catches taps that no button takes.
        var hit = UiKit.Fill(_ui, "Board");
        var catcher = hit.AddComponent<Image>();
        catcher.Color = Color.Clear;
        hit.AddComponent<BoardTaps>().Screen = this;

        var bar = UiKit.Panel(_ui, "TopBar", _top, new Vec2(0, -20), new Vec2(1880, 120), UiKit.Card).GameObject;
        var home = UiKit.Button(bar, "HomeBtn", new Vec2(0, 0.5f), new Vec2(20, 0), new Vec2(200, 90), AuthoringTexts.Home, UiKit.Grey, GoHome);
        home.GameObject.GetComponent<Focusable>()!.Cancel = true;
        _title = UiKit.Button(bar, "TitleBtn", new Vec2(0, 0.5f), new Vec2(240, 0), new Vec2(560, 90), string.Empty, UiKit.Plum, StartTitle, 34f);
        UiKit.Button(bar, "UndoBtn", new Vec2(1, 0.5f), new Vec2(-880, 0), new Vec2(160, 90), AuthoringTexts.Undo, UiKit.Grey, () => _editing.Undo());
        UiKit.Button(bar, "RedoBtn", new Vec2(1, 0.5f), new Vec2(-700, 0), new Vec2(160, 90), AuthoringTexts.Redo, UiKit.Grey, () => _editing.Redo());
        UiKit.Button(bar, "SaveBtn", new Vec2(1, 0.5f), new Vec2(-520, 0), new Vec2(160, 90), AuthoringTexts.Save, UiKit.Teal, SaveToMyLevels);
        UiKit.Button(bar, "ExportBtn", new Vec2(1, 0.5f), new Vec2(-340, 0), new Vec2(160, 90), AuthoringTexts.Export, UiKit.Teal, ExportFile);
        var tryIt = UiKit.Button(bar, "TryBtn", new Vec2(1, 0.5f), new Vec2(-20, 0), new Vec2(300, 90), AuthoringTexts.Try, UiKit.Orange, TryOut);
        tryIt.GameObject.GetComponent<Focusable>()!.Preferred = true;

        _verdict = UiKit.Text(_ui, "Verdict", _top, new Vec2(0, -160), new Vec2(1800, 60), string.Empty, 44f);
        _message = UiKit.Text(_ui, "Message", _top, new Vec2(0, -220), new Vec2(1800, 50), string.Empty, 34f);

        var dock = UiKit.Panel(_ui, "Dock", _bottom, new Vec2(0, 20), new Vec2(1880, 330), UiKit.Card).GameObject;
        // Runs one step past the last tile name; that extra button has a null kind and erases.
        // Buttons are 196 wide at steps of 206, so button 2 sits at 20 + 2 * 206 = 432 with gaps
        // of 10.
        for (var i = 0; i <= AuthoringTexts.TileNames.Length; i++)
        {
            var kind = i < AuthoringTexts.TileNames.Length ? (TileKind?)i : null;
            var name = kind is { } k ? AuthoringTexts.TileNames[(int)k] : AuthoringTexts.Erase;
            var b = UiKit.Button(dock, "Tool" + i, new Vec2(0, 1), new Vec2(20 + (i * 206), -20), new Vec2(196, 96), name, ToolColor(kind), () => ChooseTool(kind), 30f);

            // The number key that picks the tile, small in the corner.
            UiKit.Text(b.GameObject, "NumberKey", new Vec2(0, 1), new Vec2(10, -4), new Vec2(40, 36), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, Alignment.UpperLeft, Color.White);
            _toolButtons.Add(b);
        }

        _place = UiKit.Text(dock, "Place", new Vec2(0, 1), new Vec2(20, -130), new Vec2(460, 60), string.Empty, 34f, Alignment.MiddleLeft);
        Stepper(dock, "Height", AuthoringTexts.Height, 500, () => MoveCursor(0, 1, 0), () => MoveCursor(0, -1, 0), out _height);
        Stepper(dock, "Number", AuthoringTexts.Number, 900, () => ChangeNumber(1), () => ChangeNumber(-1), out _number);
        UiKit.Button(dock, "TurnBtn", new Vec2(0, 1), new Vec2(1300, -130), new Vec2(280, 70), AuthoringTexts.Turn, UiKit.Plum, () => _editing.TurnStart(), 32f);
        // SetSlots refuses a count outside the limits, so pressing on at either end changes
        // nothing and adds no undo step.
        Stepper(dock, "Slots", AuthoringTexts.Slots, 20, () => _editing.SetSlots(_editing.Design.Slots + 1), () => _editing.SetSlots(_editing.Design.Slots - 1), out _slots, row: -220);
        UiKit.Text(dock, "BlocksTitle", new Vec2(0, 1), new Vec2(420, -220), new Vec2(160, 70), AuthoringTexts.Blocks, 34f, Alignment.MiddleLeft);
        for (var i = 0; i < AuthoringTexts.BlockNames.Length; i++)
        {
            // A copy for each pass: the handler would otherwise capture the loop variable, and
            // every button would toggle the value it had after the loop.
            var block = (OperatorType)i;
            _blockButtons.Add(UiKit.Button(dock, "Block" + i, new Vec2(0, 1), new Vec2(580 + (i * 200), -220), new Vec2(190, 70), AuthoringTexts.BlockNames[i], UiKit.Teal, () => _editing.ToggleBlock(block), 32f));
        }

        UiKit.Text(dock, "Keys", new Vec2(0, 0), new Vec2(20, 10), new Vec2(1840, 40), AuthoringTexts.EditorKeys, 26f, Alignment.MiddleLeft, UiKit.Grey);
        BuildBoard();
        // Installed once and left in place while the editor is closed, since the filter checks
        // IsOpen itself.
        ClaimKeys();
    }

    /// <summary>
    /// Lays out title, minus, value and plus over 370 units from x: the one at 500 ends at 870,
    /// before the next at 900. The value label starts empty and is handed out for Refresh to fill.
    /// </summary>
    private static void Stepper(GameObject dock, string name, string title, float x, Action up, Action down, out Label value, float row = -130)
    {
        UiKit.Text(dock, name + "Title", new Vec2(0, 1), new Vec2(x, row), new Vec2(140, 70), title, 32f, Alignment.MiddleLeft);
        UiKit.Button(dock, name + "Down", new Vec2(0, 1), new Vec2(x + 140, row), new Vec2(70, 70), "−", UiKit.Grey, down, 40f);
        value = UiKit.Text(dock, name + "Value", new Vec2(0, 1), new Vec2(x + 215, row), new Vec2(80, 70), string.Empty, 40f);
        UiKit.Button(dock, name + "Up", new Vec2(0, 1), new Vec2(x + 300, row), new Vec2(70, 70), "+", UiKit.Grey, up, 40f);
    }

    /// <summary>
    /// Used when a button is made and again in Refresh, to give a tool that is no longer chosen its
    /// own colour back. Kinds not listed, such as Floor, get the default.
    /// </summary>
    private static Color ToolColor(TileKind? kind) => kind switch
    {
        TileKind.Start => UiKit.Hex("#1D64A8"),
        TileKind.Goal => UiKit.Hex("#7A5A00"),
        TileKind.TeleporterIn or TileKind.TeleporterOut => UiKit.Plum,
        TileKind.Plus or TileKind.Minus => UiKit.Orange,
        TileKind.Gate => UiKit.Hex("#C2185B"),
        null => UiKit.Hex("#3F3C47"),
        _ => UiKit.Teal,
    };

    /// <summary>
    /// Redraws from the current state, whatever changed, so callers need not say what they touched.
    /// The fields marked with ! are set by Build together with _ui, which is why the one null check
    /// covers them.
    /// </summary>
    private void Refresh()
    {
        if (_ui is null)
        {
            return;
        }

        var d = _editing.Design;
        // While typing, "|" marks the end of the text, even of an empty title; the "no title" text
        // appears only when typing is off.
        UiKit.SetKey(_title!, AuthoringTexts.Title, _editingTitle ? d.Title + "|" : d.Title.Length == 0 ? World.Texts.Get(AuthoringTexts.NoTitle) : d.Title);
        _slots!.Text = d.Slots.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _number!.Text = _number.Text = _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _height!.Text = _cursor.Y.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var at = d.TileAt(_cursor);
        // A kind that carries a value shows its name and number, other kinds just the name, and a
        // free place the "empty" text.
        var here = at is { } t
            ? World.Texts.Get(AuthoringTexts.TileNames[(int)t.Kind]) + (Tile.HasValue(t.Kind) ? " " + t.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty)
            : World.Texts.Get(AuthoringTexts.Empty);
        _place!.SetKey(AuthoringTexts.Place, _cursor.X, _cursor.Z, here);
        for (var i = 0; i < _toolButtons.Count; i++)
        {
            // The button after the last tile name is the eraser, chosen when the tool is null.
            var chosen = i < AuthoringTexts.TileNames.Length ? _tool == (TileKind)i : _tool is null;
            _toolButtons[i].GameObject.Transform.LocalScale = chosen ? new Vec3(1.08f, 1.08f, 1f) : Vec3.One;
            _toolButtons[i].GameObject.GetComponent<Image>()!.Color = chosen ? UiKit.Ink : ToolColor(i < AuthoringTexts.TileNames.Length ? (TileKind)i : null);
        }

        for (var i = 0; i < _blockButtons.Count; i++)
        {
            _blockButtons[i].GameObject.GetComponent<Image>()!.Color = d.Blocks.Contains((OperatorType)i) ? UiKit.Teal : UiKit.Grey;
        }

        // The board comes first because the search reads the level that RebuildBoard has just
        // instantiated. Both compare versions, so a refresh after a mere cursor move neither
        // builds the level again nor restarts the search.
        RebuildBoard();
        StartSearch();
    }

    private void Say(string key, object? arg)
    {
        _message?.SetKey(key, arg);
    }

    /// <summary>
    /// The draft is written before the screen closes; if that fails with a file error, KeepDraft
    /// logs it and leaving goes on. Close does not bring the start panel back, so it is shown here
    /// unless Leave takes over.
    /// </summary>
    private void GoHome()
    {
        KeepDraft();
        Close();
        if (Leave is { } leave)
        {
            leave();
        }
        else
        {
            MainUI.Instance?.StartPanel?.SetActive(true);
        }
    }

    private void SaveToMyLevels()
    {
        try
        {
            // If Save throws, the assignment does not happen and the earlier index stays for the
            // next attempt.
            _savedIndex = Store().Save(_editing.Design, _savedIndex);
            // Shown counting from one: index 0 is reported as 1.
            Say(AuthoringTexts.Saved, _savedIndex + 1);
        }
        catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
        {
            Say(AuthoringTexts.NotSaved, e.Message);
        }
    }

    private void ExportFile()
    {
        // Invalid levels and file errors become a message under the verdict; other exceptions pass
        // through.
        try
        {
            Say(AuthoringTexts.Exported, Store().Export(_editing.Design));
        }
        catch (Exception e) when (e is LevelFileException or IOException or UnauthorizedAccessException)
        {
            Say(AuthoringTexts.NotExported, e.Message);
        }
    }

    private void TryOut()
    {
        var problem = _editing.Design.Problem();
        if (problem is not null || MainGame.Instance is not { } game)
        {
            Say(AuthoringTexts.NotReady, problem ?? "the game is not running");
            return;
        }

        // The checker's slot count serves as par only when the verdict is solvable. While a search
        // runs Verdict is null, so the try-out then starts without a par.
        var par = Verdict is { Solvable: true } v ? v.Slots : (int?)null;
        // The pack gets its own clone of the design, and Open is passed along as the way back to
        // the editor.
        var set = MadeLevelSet.Of(World, new LevelPack { Levels = [_editing.Design.Clone()] }, string.Empty, practice: true, _ => par, Open);
        // Hides the editor's board and stops the search before the game starts the set. The design
        // stays in memory, so no draft is written here.
        Close();
        game.PlaySet(set, 0);
    }

    /// <summary>
    /// File errors are logged and not shown, because the screen is about to close and its message
    /// line with it.
    /// </summary>
    private void KeepDraft()
    {
        try
        {
            Store().KeepDraft(_editing.Design);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Waring("The level editor could not keep its draft: " + e.Message);
        }
    }

    /// <summary>
    /// A new store on each call; what links one save to the next is _savedIndex, not the store
    /// object.
    /// </summary>
    private MadeLevels Store() => new(World.App.PersistentDataPath);
}
