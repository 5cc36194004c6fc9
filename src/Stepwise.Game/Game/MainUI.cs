namespace Stepwise.Game.Game;

/// <summary>
/// The UI registry on the UI root: the panels, containers and cameras other code reaches through
/// <see cref="SingleComponent{T}.Instance"/>. Its object is also the parent of blocks while they are dragged.
/// </summary>
[FieldNames]
public sealed class MainUI : SingleComponent<MainUI>
{
    /// <summary>The slot row: one empty slot per program slot of the level.</summary>
    public GameObject? EmptyList { get; set; }

    /// <summary>The palette of the level's blocks.</summary>
    public GameObject? OperatorList { get; set; }

    /// <summary>The program strip.</summary>
    public GameObject? ExecuteOperatorList { get; set; }

    /// <summary>Covers the UI while a level opens, a guide plays or a program runs.</summary>
    public GameObject? BlockPanel { get; set; }

    /// <summary>The run button.</summary>
    public Button? ExecuteBtn { get; set; }

    public GameObject? StartPanel { get; set; }

    /// <summary>The level screen with its buttons, level label and face.</summary>
    public GameObject? MainPanel { get; set; }

    public GameObject? SelectLevelPanel { get; set; }

    /// <summary>The win panel.</summary>
    public GameObject? EndPanel { get; set; }

    /// <summary>The page strip of the level selection that holds every level item.</summary>
    public RectTransform? PageItem { get; set; }

    /// <summary>Template of one level button of the level selection.</summary>
    public GameObject? LevelItem { get; set; }

    /// <summary>The failure panel.</summary>
    public GameObject? FailPanel { get; set; }

    public GameObject? TimingPanel { get; set; }

    /// <summary>The camera UI hit tests and pointer conversions go through.</summary>
    public Camera? UiCamera { get; set; }

}
