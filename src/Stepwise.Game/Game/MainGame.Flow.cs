using Stepwise.Engine.Resources;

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
        if (!Scenes.TryGetValue(CurrentSceneIndex, out var record))
        {
            ShowUnavailable(true);
            return;
        }

        IsLoadedScene = true;
        _currentSceneConfig = record;
        if (!OpenLevel(record))
        {
            // Nothing to play: the level screen says so and offers the way back.
            IsLoadedScene = false;
            CurrentSetting = null;
            CurrentPlayer = null;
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
        CurrentPlayer = CurrentSetting!.Player;
        if (_set.Title?.Invoke(CurrentSceneIndex) is { Length: > 0 } title)
        {
            // A made level shows its own title, in whatever language it was written.
            SetLevelText(title);
            SetLevelName();
        }
        else
        {
            SetLevelTitle();
        }
        StartSequence(CurrentSetting.PlayStartAnimation(AfterStartAnimation));
    }

    /// <summary>Fills the slot row with the level's empty slots and the palette with its blocks; nothing without a level.</summary>
    public void InitSceneSetting()
    {
        if (CurrentSetting is not { } level || level.GameObject.IsDestroyed || MainUi is not { } ui)
        {
            return;
        }

        // A run's sounds are made ready with the level, so the step that wins or fails builds nothing.
        _bgmAudio?.Prepare(WalkSound);
        _bgmAudio?.Prepare(TrunSound);
        _bgmAudio?.Prepare(WinSound);
        _bgmAudio?.Prepare(FailSound);
        _failPresentation ??= new FailPresentation(this);
        _showFailPanel ??= ShowFailPanel;

        if (EmptySlotTemplate is { } slot && ui.EmptyList is { } slots)
        {
            for (var i = 0; i < level.MaxStep; i++)
            {
                Instantiate2(slot, slots);
            }
        }

        RoutineDock.Instance?.Open(level, EmptySlotTemplate);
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

        if (CurrentSetting is { } level && !level.GameObject.IsDestroyed)
        {
            // Hidden at once so the old board is never drawn next to the new one.
            level.GameObject.SetActive(false);
            GameObject.Destroy(level.GameObject);
        }

        CurrentSetting = null;
        CurrentPlayer = null;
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
        CurrentSceneIndex++;
        if (CurrentSceneIndex > Scenes.Count - 1)
        {
            if (!_set.IsShipped)
            {
                // A made set ends where it was opened from; every level of it has been won.
                StoreProgress(WinIndexKey, Scenes.Count);
                LeaveSet();
                return;
            }

            CurrentSceneIndex = 0;
            World.Settings.SetInt(WinGameKey, 1);
        }

        if (WinIndex < CurrentSceneIndex)
        {
            WinIndex = CurrentSceneIndex;
            StoreProgress(WinIndexKey, WinIndex);
        }

        StoreProgress(CurrentSceneIndexKey, CurrentSceneIndex);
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

        IsLoadedScene = false;
        StopSound();
        ClearSetting();
        ShowUnavailable(false);
        MainUi?.StartPanel?.SetActive(true);
        MainUi?.MainPanel?.SetActive(false);
    }

    /// <summary>Draws a new countdown to the character's idle animation.</summary>
    public void ResetIdleTime() => IdleTime = World.Random.Range(IdleMin, IdleMax);

    /// <summary>Opens level <paramref name="id"/> from the level selection (nothing is stored).</summary>
    public void OpenLevelFromSelection(int id)
    {
        PlayBgm();
        MainUi?.SelectLevelPanel?.SetActive(false);
        CurrentSceneIndex = id;
        MainUi?.MainPanel?.SetActive(true);
        LoadSetting();
        InitSceneSetting();
    }

    protected override void FirstActive()
    {
        ResetIdleTime();
        var settings = World.Settings;
        MigrateProgress();
        WinIndex = ClampToTable(settings.GetInt(WinIndexKey, 0));
        GuideIndex = settings.GetInt(GuideIndexKey, 0);
        CurrentSceneIndex = ClampToTable(settings.GetInt(CurrentSceneIndexKey, 0));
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
        if (IsLoadedScene && World.Texts.Version != _levelNameVersion)
        {
            SetLevelName();
        }

        if (IsPlaying || !IsLoadedScene || CurrentSetting is null)
        {
            return;
        }

        if (IdleTime > 0f)
        {
            IdleTime -= World.Clock.DeltaTime;
            return;
        }

        FireTrigger("IsIdle1");
        ResetIdleTime();
    }

    private void OnStartClicked()
    {
        PlaySound(Bgm);
        MainUi?.StartPanel?.SetActive(false);
        MainUi?.MainPanel?.SetActive(true);
        CurrentSceneIndex = WinIndex;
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
        PlaySound(Bgm);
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
        if (_set.IsShipped && GuideIndex <= CurrentSceneIndex && CurrentSceneIndex == WinIndex)
        {
            GuideIndex++;
            World.Settings.SetInt(GuideIndexKey, GuideIndex);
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
        if (setting is null || !setting.Initialize(CurrentSceneIndex))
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

        CurrentSetting = setting;
        return true;
    }

    private void ShowUnavailable(bool shown)
    {
        if (MainUi?.MainPanel?.Find(UnavailableName) is { } note)
        {
            note.SetActive(shown);
            if (shown && note.Find("Message")?.GetComponent<Label>() is { } message)
            {
                message.SetKey(TextKeys.LevelUnavailable, CurrentSceneIndex + 1);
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
