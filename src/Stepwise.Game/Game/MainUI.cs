using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;

namespace Stepwise.Game.Game;

/// <summary>
/// The UI registry on the UI root: the panels, containers and cameras other code reaches through
/// <see cref="Instance"/>. Its object is also the parent of blocks while they are dragged.
/// </summary>
public sealed class MainUI : Component
{
    private GameObject? _emptyList;
    private GameObject? _operatorList;
    private GameObject? _executeOperatorList;
    private GameObject? _blockPanel;
    private Button? _executeBtn;
    private GameObject? _startPanel;
    private GameObject? _mainPanel;
    private GameObject? _selectLevelPanel;
    private GameObject? _endPanel;
    private RectTransform? _pageItem;
    private GameObject? _levelItem;
    private GameObject? _failPanel;
    private GameObject? _timingPanel;
    private Camera? _uiCamera;

    public static MainUI? Instance
    {
        get => WorldInstance<MainUI>.Get();
        set => WorldInstance<MainUI>.Set(value);
    }

    /// <summary>The slot row: one empty slot per program slot of the level.</summary>
    public GameObject? EmptyList
    {
        get => _emptyList;
        set => _emptyList = value;
    }

    /// <summary>The palette of the level's blocks.</summary>
    public GameObject? OperatorList
    {
        get => _operatorList;
        set => _operatorList = value;
    }

    /// <summary>The program strip.</summary>
    public GameObject? ExecuteOperatorList
    {
        get => _executeOperatorList;
        set => _executeOperatorList = value;
    }

    /// <summary>Covers the UI while a level opens, a guide plays or a program runs.</summary>
    public GameObject? BlockPanel
    {
        get => _blockPanel;
        set => _blockPanel = value;
    }

    /// <summary>The run button.</summary>
    public Button? ExecuteBtn
    {
        get => _executeBtn;
        set => _executeBtn = value;
    }

    public GameObject? StartPanel
    {
        get => _startPanel;
        set => _startPanel = value;
    }

    /// <summary>The level screen with its buttons, level label and face.</summary>
    public GameObject? MainPanel
    {
        get => _mainPanel;
        set => _mainPanel = value;
    }

    public GameObject? SelectLevelPanel
    {
        get => _selectLevelPanel;
        set => _selectLevelPanel = value;
    }

    /// <summary>The win panel.</summary>
    public GameObject? EndPanel
    {
        get => _endPanel;
        set => _endPanel = value;
    }

    /// <summary>The page strip of the level selection that holds every level item.</summary>
    public RectTransform? PageItem
    {
        get => _pageItem;
        set => _pageItem = value;
    }

    /// <summary>Template of one level button of the level selection.</summary>
    public GameObject? LevelItem
    {
        get => _levelItem;
        set => _levelItem = value;
    }

    /// <summary>The failure panel.</summary>
    public GameObject? FailPanel
    {
        get => _failPanel;
        set => _failPanel = value;
    }

    public GameObject? TimingPanel
    {
        get => _timingPanel;
        set => _timingPanel = value;
    }

    /// <summary>The camera UI hit tests and pointer conversions go through.</summary>
    public Camera? UiCamera
    {
        get => _uiCamera;
        set => _uiCamera = value;
    }

    protected override void Created() => WorldInstance<MainUI>.Set(World, this);

    protected override void Destroyed()
    {
        if (WorldInstance<MainUI>.Get(World) == this)
        {
            WorldInstance<MainUI>.Set(World, null);
        }
    }
}
