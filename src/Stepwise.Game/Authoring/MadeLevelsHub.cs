namespace Stepwise.Game.Authoring;

/// <summary>
/// Where made levels meet the rest of the game: "Make a level" on the start screen, "My levels"
/// on the level selection, and level files dropped on the window, imported whole or refused with
/// one line on the screen.
/// </summary>
public sealed class MadeLevelsHub : Component
{
    /// <summary>Seconds the line about a dropped file stays up.</summary>
    public const float NoticeSeconds = 5f;

    [NonSerialized]
    private LevelEditorScreen? _editor;

    [NonSerialized]
    private MadeLevelsScreen? _levels;

    [NonSerialized]
    private Label? _notice;

    [NonSerialized]
    private float _noticeLeft;

    public LevelEditorScreen? Editor => _editor;

    public MadeLevelsScreen? Levels => _levels;

    /// <summary>The line last shown about a dropped file, empty when none is up.</summary>
    public string Notice => _notice is { } n && n.GameObject.ActiveSelf ? n.Text : string.Empty;

    protected override void FirstActive()
    {
        if (MainUI.Instance is not { } ui || ui.GameObject is not { } canvas)
        {
            return;
        }

        _editor = GameObject.AddComponent<LevelEditorScreen>();
        _levels = GameObject.AddComponent<MadeLevelsScreen>();
        _levels.Leave = () => ui.SelectLevelPanel?.SetActive(true);
        if (ui.StartPanel is { } start)
        {
            UiKit.Button(start, "MakeLevelBtn", new Vec2(0, 0), new Vec2(40, 40), new Vec2(380, 110), AuthoringTexts.MakeLevel, UiKit.Plum, OpenEditor, 46f);
        }

        if (ui.SelectLevelPanel is { } select)
        {
            UiKit.Button(select, "MyLevelsBtn", new Vec2(1, 1), new Vec2(-40, -40), new Vec2(320, 100), AuthoringTexts.MyLevels, UiKit.Plum, () =>
            {
                select.SetActive(false);
                _levels.Open();
            }, 44f);
        }

        var panel = UiKit.Panel(canvas, "DropNotice", new Vec2(0.5f, 1f), new Vec2(0, -140), new Vec2(1700, 90), UiKit.Ink);
        _notice = UiKit.Fill(panel.GameObject, "Text").AddComponent<Label>();
        _notice.FontSize = 36f;
        _notice.Color = Color.White;
        _notice.Alignment = Alignment.MiddleCenter;
        panel.RaycastTarget = false;
        panel.GameObject.SetActive(false);
    }

    /// <summary>Opens the level editor from the start screen.</summary>
    public void OpenEditor() => _editor?.Open();

    protected override void Update()
    {
        var dropped = World.Input.DroppedFiles;
        for (var i = 0; i < dropped.Count; i++)
        {
            Import(dropped[i]);
        }

        if (_noticeLeft > 0f)
        {
            _noticeLeft -= World.Clock.UnscaledDeltaTime;
            if (_noticeLeft <= 0f)
            {
                _notice?.GameObject.Parent?.SetActive(false);
            }
        }
    }

    // A dropped file is read as data, checked whole, and written only into the data folder.
    private void Import(string path)
    {
        if (_notice is null)
        {
            return;
        }

        try
        {
            var done = new MadeLevels(World.App.PersistentDataPath).Import(path);
            if (done.IsPack)
            {
                _notice.SetKey(AuthoringTexts.ImportedPack, done.Title, done.Levels);
            }
            else
            {
                _notice.SetKey(AuthoringTexts.ImportedLevel, done.Title, done.Index + 1);
            }

            if (_levels is { IsOpen: true })
            {
                _levels.Open();
            }
        }
        catch (LevelFileException e)
        {
            _notice.SetKey(AuthoringTexts.NotImported, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _notice.SetKey(AuthoringTexts.NotImported, "the data folder cannot be written");
        }

        _notice.GameObject.Parent!.SetActive(true);
        _noticeLeft = NoticeSeconds;
    }
}
