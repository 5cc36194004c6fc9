using Stepwise.Engine.Audio;

namespace Stepwise.Game.Game;

/// <summary>
/// The game controller. This file holds its state and small services; the run engine is in
/// MainGame.Execution.cs and the run's presentation in MainGame.Presentation.cs.
/// </summary>
[FieldNames]
public sealed partial class MainGame : Component
{
    private MainUI? _mainUi;
    private AudioSource? _bgmAudio;

    // The face's parts, found under the main panel on first use; "_smlile" is the game's own spelling.
    private GameObject? _smlile;
    private GameObject? _cry;
    private GameObject? _count;
    private Label? _countText;

    /// <summary>The controller of the running game, set when it is created.</summary>
    public static MainGame? Instance
    {
        get => WorldInstance<MainGame>.Get();
        set => WorldInstance<MainGame>.Set(value);
    }

    /// <summary>The empty program slot cloned once per slot of a level.</summary>
    public GameObject? EmptySlotTemplate { get; set; }

    /// <summary>Id of the current level (0-based).</summary>
    public int CurrentSceneIndex { get; set; }

    /// <summary>Highest level id unlocked.</summary>
    public int WinIndex { get; set; }

    public int GuideIndex { get; set; }

    /// <summary>A level is loaded.</summary>
    public bool IsLoadedScene { get; set; }

    /// <summary>The run flag: a program is running.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>The loaded level's board.</summary>
    public SceneSetting? CurrentSetting { get; set; }

    /// <summary>The level's character holder.</summary>
    public GameObject? CurrentPlayer { get; set; }

    /// <summary>Seconds left until the next idle animation.</summary>
    public float IdleTime { get; set; } = 999f;

    /// <summary>The UI registry.</summary>
    public MainUI? MainUi
    {
        get => _mainUi ?? MainUI.Instance;
        set => _mainUi = value;
    }

    /// <summary>The level table, keyed by level id.</summary>
    public Dictionary<int, SceneConfig> Scenes { get; set; } = [];

    /// <summary>The template blocks, one per operator type.</summary>
    public List<OperatorData> OperatorButtons { get; set; } = [];

    /// <summary>The number the counter face shows (also while it is hidden).</summary>
    public int FaceCount { get; private set; }

    /// <summary>Shows one face: 1 smiling, 2 crying, 3 the counter with <paramref name="count"/>; any other state hides all three.</summary>
    public void SetFace(int state, int count)
    {
        if (_smlile is null && MainUi?.MainPanel is { } main)
        {
            _smlile = main.Find("Face/smile");
            _cry = main.Find("Face/cry");
            _count = main.Find("Face/count");
            _countText = main.Find("Face/count/num")?.GetComponent<Label>();
        }

        _smlile?.SetActive(state == 1);
        _cry?.SetActive(state == 2);
        _count?.SetActive(state == 3);
        FaceCount = count;
        if (_countText is not null)
        {
            _countText.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Writes <paramref name="text"/> into the main panel's "Level_text" label.</summary>
    public void SetLevelText(string text)
    {
        if (MainUi?.MainPanel?.Find("Level_text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    // "LEVEL " and the level's number, from the text tables, so it follows a change of language.
    private void SetLevelTitle()
    {
        if (MainUi?.MainPanel?.Find("Level_text")?.GetComponent<Label>() is { } label)
        {
            label.SetKey(TextKeys.LevelTitle, CurrentSceneIndex + 1);
        }

        SetLevelName();
    }

    [NonSerialized]
    private int _levelNameVersion = -1;

    /// <summary>The shipped level's own title under "LEVEL n", in the game's language; empty for made levels.</summary>
    public string LevelName => _set.IsShipped ? LevelTitle(CurrentSceneIndex) : string.Empty;

    // Under the level's number, the level's own title; written again when the language changes.
    private void SetLevelName()
    {
        _levelNameVersion = World.Texts.Version;
        if (MainUi?.MainPanel?.Find("Level_name")?.GetComponent<Label>() is { } label)
        {
            label.Text = LevelName;
        }
    }

    /// <summary>The music.</summary>
    public AudioClip? Bgm { get; set; }

    public AudioClip? WalkSound { get; set; }

    public AudioClip? FailSound { get; set; }

    public AudioClip? WinSound { get; set; }

    /// <summary>The turning sound; "Trun" is the game's own spelling.</summary>
    public AudioClip? TrunSound { get; set; }

    /// <summary>Makes <paramref name="ac"/> the audio source's clip and plays it from the start (the music).</summary>
    public void PlaySound(AudioClip? ac) => _bgmAudio?.Play(ac);

    public void PlayBgm() => PlaySound(Bgm);

    /// <summary>Plays <paramref name="ac"/> once over whatever plays.</summary>
    public void PlayEffect(AudioClip? ac) => _bgmAudio?.PlayOneShot(ac);

    public void StopSound() => _bgmAudio?.Stop();

    /// <summary>Clones <paramref name="go"/> under <paramref name="parent"/> (or the top level) at the origin with scale one.</summary>
    public static GameObject Instantiate2(GameObject go, GameObject? parent)
    {
        var clone = GameObject.Instantiate(go, parent);
        clone.Transform.LocalPosition = Vec3.Zero;
        clone.Transform.LocalScale = Vec3.One;
        return clone;
    }

    protected override void Created()
    {
        WorldInstance<MainGame>.Set(World, this);
        _bgmAudio = GetComponent<AudioSource>();
        LoadLevelTable();
    }

    protected override void Destroyed()
    {
        if (WorldInstance<MainGame>.Get(World) == this)
        {
            WorldInstance<MainGame>.Set(World, null);
        }
    }
}
