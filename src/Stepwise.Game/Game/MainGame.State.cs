using Stepwise.Engine.Scene;
using Stepwise.Game.Level;

namespace Stepwise.Game.Game;

/// <summary>
/// The game controller. This file holds its state and small services; the run engine is in
/// MainGame.Execution.cs and the run's presentation in MainGame.Presentation.cs.
/// </summary>
public sealed partial class MainGame : Component
{
    private static MainGame? _instance;

    private GameObject? _emptySlotTemplate;
    private int _currentSceneIndex;
    private int _winIndex;
    private int _guideIndex;
    private bool _isLoadedScene;
    private bool _isPlaying;
    private SceneSetting? _currentSetting;
    private GameObject? _currentPlayer;
    private float _idleTime = 999f;

    /// <summary>The controller of the running game, set when it is created.</summary>
    public static MainGame? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>The empty program slot cloned once per slot of a level.</summary>
    public GameObject? EmptySlotTemplate
    {
        get => _emptySlotTemplate;
        set => _emptySlotTemplate = value;
    }

    /// <summary>Id of the current level (0-based).</summary>
    public int CurrentSceneIndex
    {
        get => _currentSceneIndex;
        set => _currentSceneIndex = value;
    }

    /// <summary>Highest level id unlocked.</summary>
    public int WinIndex
    {
        get => _winIndex;
        set => _winIndex = value;
    }

    public int GuideIndex
    {
        get => _guideIndex;
        set => _guideIndex = value;
    }

    /// <summary>A level is loaded.</summary>
    public bool IsLoadedScene
    {
        get => _isLoadedScene;
        set => _isLoadedScene = value;
    }

    /// <summary>The run flag: a program is running.</summary>
    public bool IsPlaying
    {
        get => _isPlaying;
        set => _isPlaying = value;
    }

    /// <summary>The loaded level's board.</summary>
    public SceneSetting? CurrentSetting
    {
        get => _currentSetting;
        set => _currentSetting = value;
    }

    /// <summary>The level's character holder.</summary>
    public GameObject? CurrentPlayer
    {
        get => _currentPlayer;
        set => _currentPlayer = value;
    }

    /// <summary>Seconds left until the next idle animation.</summary>
    public float IdleTime
    {
        get => _idleTime;
        set => _idleTime = value;
    }

    protected override void Created() => _instance = this;

    protected override void Destroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
