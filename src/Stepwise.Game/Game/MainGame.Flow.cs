using System.Globalization;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Editor;
using Stepwise.Game.Level;

namespace Stepwise.Game.Game;

/// <summary>
/// The controller between runs: progress restored from the settings store and written back,
/// the screens' buttons, opening a level with its slots and palette, moving between levels and
/// screens, the guide rule and the character's idle animation.
/// </summary>
public sealed partial class MainGame
{
    /// <summary>Settings key of the highest level unlocked.</summary>
    public const string WinIndexKey = "WinIndex";

    /// <summary>Settings key of the guide counter.</summary>
    public const string GuideIndexKey = "GuideIndex";

    /// <summary>Settings key of the level the player moved on to last.</summary>
    public const string CurrentSceneIndexKey = "CurrentSceneIndex";

    /// <summary>Settings key set to 1 once the player has moved on from the last level.</summary>
    public const string WinGameKey = "WinGame";

    /// <summary>Child of the main panel shown when a level cannot be opened.</summary>
    public const string UnavailableName = "Unavailable";

    private const float IdleMin = 4f;
    private const float IdleMax = 10f;

    private SceneConfig? _currentSceneConfig;

    /// <summary>The level-table record of the loaded level.</summary>
    public SceneConfig? CurrentSceneConfig => _currentSceneConfig;

    [NonSerialized]
    private Curriculum _curriculum = Curriculum.PagesOfNine(0);

    /// <summary>The chapters of the shipped levels and their titles.</summary>
    public Curriculum Curriculum => _curriculum;

    /// <summary>Reads the level table afresh (not from the config cache), and the chapters with it; the controller does this when it is created.</summary>
    public void LoadLevelTable()
    {
        _scenes = ConfigMgr.Get().LoadConfigNoCache<SceneConfig>();
        _curriculum = Curriculum.Load(World, _scenes.Count);
    }

    /// <summary>The title of shipped level <paramref name="id"/> in the game's language; empty when it has none.</summary>
    public string LevelTitle(int id) => Curriculum.LevelTitle(id, World.Texts.Current);

    /// <summary>Loads the level scene template named by <paramref name="sc"/>; null when it is missing or cannot be read.</summary>
    public GameObject? LoadScene(SceneConfig sc) => LoadScene(sc, report: true);

    /// <summary>As <see cref="LoadScene(SceneConfig)"/>; with <paramref name="report"/> false a file that cannot be read is not said.</summary>
    internal GameObject? LoadScene(SceneConfig sc, bool report)
    {
        if (string.IsNullOrEmpty(sc.scene_name))
        {
            return null;
        }

        try
        {
            return World.Resources.Load<GameObject>(sc.scene_name);
        }
        catch (Exception e) when (e is ResourcePathException or SceneFileException or IOException)
        {
            if (!report)
            {
                return null;
            }

            Log.Error("关卡资源无法加载:" + sc.scene_name + " " + e.Message);
            World.Log.Warning($"Level {LevelNumber(sc)} cannot be opened: its file \"{sc.scene_name}\" is damaged ({e.Message})");
            return null;
        }
    }

    /// <summary>Opens level <see cref="CurrentSceneIndex"/>: clones its scene, places the camera and starts its start animation.</summary>
    public void LoadSetting()
    {
        if (!Scenes.TryGetValue(_currentSceneIndex, out var record))
        {
            ShowUnavailable(true);
            return;
        }

        _isLoadedScene = true;
        _currentSceneConfig = record;
        if (!OpenLevel(record))
        {
            // Nothing to play: the level screen says so and offers the way back.
            _isLoadedScene = false;
            _currentSetting = null;
            _currentPlayer = null;
            ShowUnavailable(true);
            return;
        }

        ShowUnavailable(false);
        if (Camera.MainOf(World) is { } cam)
        {
            cam.OrthographicSize = record.camera_size;
            cam.Transform.LocalPosition = record.camera_position;
            cam.Transform.LocalEulerAngles = record.camera_rotation;
        }

        MainUi?.BlockPanel?.SetActive(true);
        _currentPlayer = _currentSetting!.Player;
        if (_set.Title?.Invoke(_currentSceneIndex) is { Length: > 0 } title)
        {
            // A made level shows its own title, in whatever language it was written.
            SetLevelText(title);
            SetLevelName();
        }
        else
        {
            SetLevelTitle();
        }
        StartSequence(_currentSetting.PlayStartAnimation(AfterStartAnimation));
    }

    /// <summary>Fills the slot row with the level's empty slots and the palette with its blocks; nothing without a level.</summary>
    public void InitSceneSetting()
    {
        if (_currentSetting is not { } level || level.GameObject.IsDestroyed || MainUi is not { } ui)
        {
            return;
        }

        if (_emptySlotTemplate is { } slot && ui.EmptyList is { } slots)
        {
            for (var i = 0; i < level.MaxStep; i++)
            {
                Instantiate2(slot, slots);
            }
        }

        RoutineDock.Instance?.Open(level, _emptySlotTemplate);
        FillPalette(level, ui);
    }

    /// <summary>Removes the slots, the palette, the player's program and the level.</summary>
    public void ClearSetting() => ClearSetting(keepProgram: false);

    // The program strip stays only when the child goes on fixing the same program.
    private void ClearSetting(bool keepProgram)
    {
        if (MainUi is { } ui)
        {
            DestroyChildren(ui.EmptyList);
            DestroyChildren(ui.OperatorList);
            RoutineDock.Instance?.Clear();
            if (!keepProgram)
            {
                ClearProgram(ui);
            }
        }

        if (_currentSetting is { } level && !level.GameObject.IsDestroyed)
        {
            // Hidden at once so the old board is never drawn next to the new one.
            level.GameObject.SetActive(false);
            GameObject.Destroy(level.GameObject);
        }

        _currentSetting = null;
        _currentPlayer = null;
    }

    private static void ClearProgram(MainUI ui)
    {
        RoutineDock.Instance?.Strip?.Clear();
        if (ui.ExecuteOperatorList?.GetComponent<ExecuteOperatorList>() is { } strip)
        {
            strip.Clear();
        }
        else
        {
            DestroyChildren(ui.ExecuteOperatorList);
        }
    }

    /// <summary>Opens the same level again from its asset, with an empty program.</summary>
    public void ResetGame()
    {
        SetFace(1, 0);
        ClearSetting();
        LoadSetting();
        InitSceneSetting();
    }

    /// <summary>Moves on to the next level (after the last, back to the first) and stores the progress.</summary>
    public void NextScene()
    {
        _currentSceneIndex++;
        if (_currentSceneIndex > Scenes.Count - 1)
        {
            if (!_set.IsShipped)
            {
                // A made set ends where it was opened from; every level of it has been won.
                StoreProgress(WinIndexKey, Scenes.Count);
                LeaveSet();
                return;
            }

            _currentSceneIndex = 0;
            World.Settings.SetInt(WinGameKey, 1);
        }

        if (_winIndex < _currentSceneIndex)
        {
            _winIndex = _currentSceneIndex;
            StoreProgress(WinIndexKey, _winIndex);
        }

        StoreProgress(CurrentSceneIndexKey, _currentSceneIndex);
        ClearSetting();
        LoadSetting();
        InitSceneSetting();
    }

    /// <summary>Leaves the level for the start screen.</summary>
    public void BackToMain()
    {
        if (LeaveSet())
        {
            return;
        }

        _isLoadedScene = false;
        StopSound();
        ClearSetting();
        ShowUnavailable(false);
        MainUi?.StartPanel?.SetActive(true);
        MainUi?.MainPanel?.SetActive(false);
    }

    /// <summary>Draws a new countdown to the character's idle animation.</summary>
    public void ResetIdleTime() => _idleTime = World.Random.Range(IdleMin, IdleMax);

    /// <summary>Opens level <paramref name="id"/> from the level selection (nothing is stored).</summary>
    public void OpenLevelFromSelection(int id)
    {
        PlayBgm();
        MainUi?.SelectLevelPanel?.SetActive(false);
        _currentSceneIndex = id;
        MainUi?.MainPanel?.SetActive(true);
        LoadSetting();
        InitSceneSetting();
    }

    protected override void FirstActive()
    {
        ResetIdleTime();
        var settings = World.Settings;
        MigrateProgress();
        _winIndex = ClampToTable(settings.GetInt(WinIndexKey, 0));
        _guideIndex = settings.GetInt(GuideIndexKey, 0);
        _currentSceneIndex = ClampToTable(settings.GetInt(CurrentSceneIndexKey, 0));
        var ui = MainUi;
        ui?.StartPanel?.SetActive(true);

        OnClick(ui?.StartPanel, "StartBtn", OnStartClicked);
        OnClick(ui?.StartPanel, "SelectBtn", OnSelectClicked);
        OnClick(ui?.MainPanel, "ExitBtn", BackToMain);
        OnClick(ui?.EndPanel, "Next_Button", OnNextClicked);
        OnClick(ui?.FailPanel, "Btn_again", OnAgainClicked);
        OnClick(ui?.FailPanel, FixButtonName, OnFixClicked);
        OnClick(ui?.SelectLevelPanel, "btn_close", OnCloseSelectClicked);
        OnClick(ui?.MainPanel, "GuideBtn", OnGuideClicked);
        OnClick(ui?.MainPanel, UnavailableName + "/BackBtn", BackToMain);
        WireRunButton();
    }

    protected override void Update()
    {
        if (_isLoadedScene && World.Texts.Version != _levelNameVersion)
        {
            SetLevelName();
        }

        if (_isPlaying || !_isLoadedScene || _currentSetting is null)
        {
            return;
        }

        if (_idleTime > 0f)
        {
            _idleTime -= World.Clock.DeltaTime;
            return;
        }

        FireTrigger("IsIdle1");
        ResetIdleTime();
    }

    private void OnStartClicked()
    {
        PlaySound(_bgm);
        MainUi?.StartPanel?.SetActive(false);
        MainUi?.MainPanel?.SetActive(true);
        _currentSceneIndex = _winIndex;
        LoadSetting();
        InitSceneSetting();
    }

    private void OnSelectClicked()
    {
        MainUi?.StartPanel?.SetActive(false);
        MainUi?.SelectLevelPanel?.SetActive(true);
    }

    private void OnNextClicked()
    {
        PlaySound(_bgm);
        NextScene();
        MainUi?.EndPanel?.SetActive(false);
    }

    private void OnAgainClicked()
    {
        MainUi?.FailPanel?.SetActive(false);
        ResetGame();
    }

    private void OnCloseSelectClicked()
    {
        MainUi?.SelectLevelPanel?.SetActive(false);
        MainUi?.StartPanel?.SetActive(true);
    }

    private void OnGuideClicked() => PlayGuide(true);

    private void AfterStartAnimation()
    {
        if (_set.IsShipped && _guideIndex <= _currentSceneIndex && _currentSceneIndex == _winIndex)
        {
            _guideIndex++;
            World.Settings.SetInt(GuideIndexKey, _guideIndex);
        }

        CheckGuide();
        PlayGuide(false);
    }

    private void HideBlockPanel() => MainUi?.BlockPanel?.SetActive(false);

    // Clones the level and builds its board; false when there is nothing that can be played.
    private bool OpenLevel(SceneConfig record)
    {
        var template = LoadScene(record);
        if (template is null)
        {
            Log.Error("关卡资源不存在:" + record.scene_name);
            World.Log.Warning($"Level {LevelNumber(record)} cannot be opened: its file \"{record.scene_name}\" is missing");
            return false;
        }

        var clone = Instantiate2(template, null);
        var setting = clone.GetComponent<SceneSetting>();
        if (setting is null || !setting.Initialize(_currentSceneIndex))
        {
            if (setting is null)
            {
                Log.Error("关卡没有SceneSetting:" + record.scene_name);
                World.Log.Warning($"Level {LevelNumber(record)} cannot be opened: its file \"{record.scene_name}\" holds no board");
            }

            clone.SetActive(false);
            GameObject.Destroy(clone);
            return false;
        }

        _currentSetting = setting;
        return true;
    }

    private void ShowUnavailable(bool shown)
    {
        if (MainUi?.MainPanel?.Find(UnavailableName) is { } note)
        {
            note.SetActive(shown);
            if (shown && note.Find("Message")?.GetComponent<Label>() is { } message)
            {
                message.SetKey(TextKeys.LevelUnavailable, _currentSceneIndex + 1);
            }
        }

        if (shown)
        {
            SetLevelTitle();
            MainUi?.BlockPanel?.SetActive(false);
            if (MainUi?.MainPanel?.Find("GuideBtn") is { } guide)
            {
                guide.SetActive(false);
            }
        }
    }

    // The number the player knows the level by, from 1.
    private string LevelNumber(SceneConfig record)
    {
        foreach (var (index, r) in Scenes)
        {
            if (ReferenceEquals(r, record))
            {
                return (index + 1).ToString(CultureInfo.InvariantCulture);
            }
        }

        return record.scene_name;
    }

    // Progress stored in another play order follows its levels into this one, once.
    private void MigrateProgress()
    {
        if (!Curriculum.FromTable)
        {
            return;
        }

        var numbers = new int[Scenes.Count];
        for (var id = 0; id < numbers.Length; id++)
        {
            if (!Scenes.TryGetValue(id, out var record) || LevelOrderMigration.Number(record.scene_name) is not { } n || Array.IndexOf(numbers, n, 0, id) >= 0)
            {
                return;
            }

            numbers[id] = n;
        }

        var outcome = LevelOrderMigration.Migrate(World.Settings, numbers);
        if (outcome == LevelOrderMigration.Outcome.Moved)
        {
            World.Log.Write("The progress was moved to the levels' new order.");
        }
        else if (outcome == LevelOrderMigration.Outcome.Damaged)
        {
            World.Log.Warning("The stored order of the levels is damaged; the progress stays as it is stored.");
        }
    }

    // An old save or a hand-edited file may name a level the table no longer has.
    private int ClampToTable(int index)
    {
        var count = Scenes.Count;
        return count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
    }

    private static void DestroyChildren(GameObject? parent)
    {
        if (parent is null)
        {
            return;
        }

        // Detached first: the next level's slots and blocks are added in the same frame.
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            child.Detach();
            child.SetActive(false);
            GameObject.Destroy(child);
        }
    }

    private void OnClick(GameObject? panel, string path, Action action)
    {
        if (panel?.Find(path)?.GetComponent<Button>() is { } button)
        {
            button.OnClick.AddListener(action);
        }
        else if (panel is not null)
        {
            Log.Waring("界面缺少按钮:" + panel.Name + "/" + path);
        }
    }
}
