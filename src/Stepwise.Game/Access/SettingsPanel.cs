/*
 * Builds the start screen's settings button and the panel it opens, then keeps the panel's labels
 * in step with AccessSettings and the language tables. Build comes first: it puts this component
 * on the button, not on the panel, so the component does not sit on the object that Open and Close
 * switch on and off. A click only writes to the settings or the language. Refresh, polled from
 * Update, notices that a version number has moved and repaints the labels, so changes made
 * elsewhere show up by the same path.
 */
namespace Stepwise.Game.Access;

/// <summary>
/// The settings panel, opened by the Settings button halfway down the start screen's right edge
/// (the language button has the bottom right, "Make a level" is to have the bottom left, and the
/// notice about the progress file spans the top). One row per choice: a name and a button that says its state ("On", "Off"), so the
/// state never rests on colour alone; the ring's pace has a minus and a plus either side of it.
/// </summary>
public sealed class SettingsPanel : Component
{
    public const string ButtonName = "SettingsBtn";
    public const string PanelName = "SettingsPanel";

    // Colours chosen for at least 4.5:1 between each text and what it sits on.
    public static readonly Color Ink = Color.FromBytes(0x3B, 0x33, 0x55);
    public static readonly Color Card = Color.FromBytes(0xFF, 0xF8, 0xE7);
    public static readonly Color OnColor = Color.FromBytes(0x1B, 0x6E, 0x45);
    public static readonly Color OffColor = Color.FromBytes(0x5A, 0x5A, 0x6E);
    public static readonly Color ActionColor = Color.FromBytes(0x4B, 0x3F, 0xB8);

    /// <summary>
    /// Serves both as the height of a row and as the distance from one row to the next, so
    /// neighbouring rows touch without overlapping.
    /// </summary>
    private const float RowHeight = 104f;
    /// <summary>
    /// Rows are 80 narrower than this (960) and names 560 narrower (480). A name centred at -200
    /// therefore ends at x = 40, clear of the 300-wide value column, which starts at x = 140.
    /// </summary>
    private const float CardWidth = 1040f;

    [NonSerialized]
    private GameObject? _panel;

    /// <summary>
    /// Filled once per on/off row while building. IsOn is called again at each repaint, so no copy
    /// of the state is kept here that could go stale.
    /// </summary>
    [NonSerialized]
    private readonly List<(Label Label, Image Image, Func<bool> IsOn)> _toggles = [];

    [NonSerialized]
    private Label? _seconds;

    [NonSerialized]
    private Label? _language;

    /// <summary>
    /// AccessSettings.Version starts at 0 and only counts up, so -1 never matches it and the first
    /// Refresh always paints.
    /// </summary>
    [NonSerialized]
    private int _shown = -1;

    [NonSerialized]
    private int _shownTexts = -1;

    /// <summary>The panel's root; shown while it is open.</summary>
    public GameObject? Root => _panel;

    /// <summary>
    /// False before the panel is built as well as after Close, since a null panel fails the
    /// pattern.
    /// </summary>
    public bool IsOpen => _panel is { ActiveSelf: true };

    /// <summary>Adds the Settings button to <paramref name="startPanel"/> and the closed panel over the whole canvas.</summary>
    public static SettingsPanel Build(GameObject startPanel)
    {
        // The panel goes beside the start panel, under their shared parent, so that it can cover
        // the whole canvas; a start panel without a parent holds it itself.
        var canvas = startPanel.Parent ?? startPanel;
        var button = Button(startPanel, ButtonName, "settings.open", ActionColor, new Vec2(1f, 0.5f), new Vec2(-40f, 0f), new Vec2(300f, 100f));
        var panel = button.AddComponent<SettingsPanel>();
        button.GetComponent<ButtonEffect>()!.OnClick.AddListener(panel.Open);
        panel.BuildPanel(canvas);
        return panel;
    }

    public void Open()
    {
        if (_panel is null)
        {
            return;
        }

        // The panel is shown and moved behind no sibling before focus is handed over, as siblings
        // may have been added to the canvas since it was built.
        _panel.SetActive(true);
        _panel.SetAsLastSibling();
        // Forced, so the labels are right as the panel opens instead of waiting for the next
        // Update.
        Refresh(force: true);
        // Focus moves only if something already holds it, so opening the panel does not start
        // focus for a player who isn't using it. The path must match the names given in
        // BuildPanel.
        if (_panel.Find("Card/CloseBtn")?.GetComponent<Focusable>() is { } close && World.Focus.Focused is not null)
        {
            World.Focus.SetFocus(close);
        }
    }

    public void Close()
    {
        _panel?.SetActive(false);
        // Hands focus back to the Settings button, which is this component's own object, so it
        // does not stay on a control of the hidden panel.
        if (World.Focus.Focused is not null && GameObject.GetComponent<Focusable>() is { } back)
        {
            World.Focus.SetFocus(back);
        }
    }

    protected override void Update() => Refresh(force: false);

    private void BuildPanel(GameObject canvas)
    {
        var s = AccessSettings.Of(World);
        _panel = GameObject.CreateChild(canvas, PanelName, new RectTransform());
        var root = (RectTransform)_panel.Transform;
        // Anchors at opposite corners with no extra size make the panel exactly as large as the
        // canvas, and keep it so when the canvas is resized.
        root.AnchorMin = Vec2.Zero;
        root.AnchorMax = Vec2.One;
        root.SizeDelta = Vec2.Zero;

        // The dim backdrop takes every click, so nothing behind the card reacts.
        _panel.AddComponent<Image>().Color = new Color(0.1f, 0.08f, 0.2f, 0.55f);

        var rows = 7;
        // The height comes to 150 + 7 × 104 + 140 = 1018. Positions on the card count from its
        // centre, so its top edge is at 509 and the title sits at 509 - 90 = 419.
        var card = Box(_panel, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(CardWidth, 150f + (rows * RowHeight) + 140f), Card, 40f);
        var top = ((150f + (rows * RowHeight) + 140f) / 2f) - 90f;
        Text(card, "Title", "settings.title", 60f, Ink, new Vec2(0f, top), new Vec2(CardWidth - 80f, 90f), Alignment.MiddleCenter);

        // The first row is at 419 - 120 = 299, and each later one is a RowHeight lower: 195, 91
        // and so on. The order of the blocks below is thus the order on screen.
        var y = top - 120f;
        // The flip reads the state at the moment of the click, so it reverses the current choice
        // even if that was changed elsewhere after building.
        Toggle(card, "Sound", "settings.sound", y, () => s.Sound, () => s.SetSound(!s.Sound));
        y -= RowHeight;
        Toggle(card, "ReadAloud", "settings.read_aloud", y, () => s.ReadAloud, () => s.SetReadAloud(!s.ReadAloud));
        y -= RowHeight;
        Toggle(card, "Switch", "settings.switch", y, () => s.Switch, () => s.SetSwitch(!s.Switch));
        y -= RowHeight;
        Row(card, "SwitchSpeed", y, out var speedRow);
        _seconds = Text(speedRow, "Name", null, 40f, Ink, new Vec2(-200f, 0f), new Vec2(CardWidth - 560f, RowHeight), Alignment.MiddleLeft);

        // Minus and plus take the value column between them: fewer seconds, more seconds.
        Button(speedRow, "Faster", null, ActionColor, new Vec2(1f, 0.5f), new Vec2(-200f, 0f), new Vec2(140f, 84f), "\u2212").GetComponent<ButtonEffect>()!
            .OnClick.AddListener(() => s.SetSwitchSeconds(s.SwitchSeconds - AccessSettings.SwitchSecondsStep));
        // Each button is 140 wide and placed by its right edge: minus spans -340 to -200 and plus
        // -180 to -40, together filling the same 300 as the other rows' value button.
        // SetSwitchSeconds rounds to tenths and clamps, so a minus at 0.8 stays at 0.8.
        Button(speedRow, "Slower", null, ActionColor, new Vec2(1f, 0.5f), new Vec2(-40f, 0f), new Vec2(140f, 84f), "+").GetComponent<ButtonEffect>()!
            .OnClick.AddListener(() => s.SetSwitchSeconds(s.SwitchSeconds + AccessSettings.SwitchSecondsStep));
        y -= RowHeight;
        Toggle(card, "Calm", "settings.calm", y, () => s.Calm, () => s.SetCalm(!s.Calm));
        y -= RowHeight;
        Row(card, "Language", y, out var languageRow);
        Text(languageRow, "Name", "settings.language", 40f, Ink, new Vec2(-200f, 0f), new Vec2(CardWidth - 560f, RowHeight), Alignment.MiddleLeft);
        var language = Button(languageRow, "Value", null, ActionColor, new Vec2(1f, 0.5f), new Vec2(-40f, 0f), new Vec2(300f, 84f), string.Empty);
        // Relies on Button naming its label "Text". Refresh writes the language's name into it
        // directly, as it is not a key of the tables.
        _language = language.Find("Text")!.GetComponent<Label>();
        language.GetComponent<ButtonEffect>()!.OnClick.AddListener(() => LanguageChoice.Choose(World, World.Texts.Next()));

        var close = Button(card, "CloseBtn", "settings.close", ActionColor, new Vec2(0.5f, 0f), new Vec2(0f, 40f), new Vec2(320f, 96f));
        close.GetComponent<ButtonEffect>()!.OnClick.AddListener(Close);
        var focus = close.GetComponent<Focusable>()!;
        focus.Cancel = true;
        focus.Preferred = true;
        _panel.SetActive(false);
    }

    /// <summary>
    /// Starts with no text and the off colour; the first Refresh gives the button its real state.
    /// The click only runs flip, and the repaint follows from the version it bumps.
    /// </summary>
    private void Toggle(GameObject card, string name, string key, float y, Func<bool> isOn, Action flip)
    {
        Row(card, name, y, out var row);
        Text(row, "Name", key, 40f, Ink, new Vec2(-200f, 0f), new Vec2(CardWidth - 560f, RowHeight), Alignment.MiddleLeft);
        var button = Button(row, "Value", null, OffColor, new Vec2(1f, 0.5f), new Vec2(-40f, 0f), new Vec2(300f, 84f), string.Empty);
        button.GetComponent<ButtonEffect>()!.OnClick.AddListener(flip);
        _toggles.Add((button.Find("Text")!.GetComponent<Label>()!, button.GetComponent<Image>()!, isOn));
    }

    private void Refresh(bool force)
    {
        var s = AccessSettings.Of(World);
        // Both versions count: a new choice changes the states, while a new language changes the
        // language name without touching the settings.
        if (!force && s.Version == _shown && World.Texts.Version == _shownTexts)
        {
            return;
        }

        _shown = s.Version;
        _shownTexts = World.Texts.Version;
        foreach (var (label, image, isOn) in _toggles)
        {
            var on = isOn();
            label.SetKey(on ? "settings.on" : "settings.off");
            image.Color = on ? OnColor : OffColor;
        }

        // The invariant culture keeps the decimal point the same on every machine: 1.5 seconds
        // gives "1.5", never "1,5".
        _seconds?.SetKey("settings.switch_speed", s.SwitchSeconds.ToString("0.0", CultureInfo.InvariantCulture));
        if (_language is not null)
        {
            _language.Text = World.Texts.NameOf(World.Texts.Current);
        }
    }

    private static void Row(GameObject card, string name, float y, out GameObject row)
    {
        row = GameObject.CreateChild(card, name, new RectTransform());
        var rt = (RectTransform)row.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vec2(0f, y);
        rt.SizeDelta = new Vec2(CardWidth - 80f, RowHeight);
    }

    private static GameObject Box(GameObject parent, string name, Vec2 anchor, Vec2 at, Vec2 size, Color color, float corner)
    {
        var o = GameObject.CreateChild(parent, name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        // With the pivot on the anchor, the offset is measured from the matching edge: anchor x =
        // 1 with offset -40 leaves a gap of 40 on the right, whatever the width.
        rt.Pivot = anchor;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return o;
    }

    private static Label Text(GameObject parent, string name, string? key, float size, Color color, Vec2 at, Vec2 box, Alignment alignment)
    {
        var o = GameObject.CreateChild(parent, name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = at;
        rt.SizeDelta = box;
        var label = o.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = false;
        label.SetKey(key);
        return label;
    }

    /// <summary>
    /// A key wins over text: the literal is used only when key is null, as for the minus and plus
    /// signs. Callers look up the child "Text" by name, so renaming it breaks them.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string? key, Color color, Vec2 anchor, Vec2 at, Vec2 size, string? text = null)
    {
        var o = Box(parent, name, anchor, at, size, color, 36f);
        o.AddComponent<ButtonEffect>();
        o.AddComponent<Focusable>();
        var label = Text(o, "Text", key, 42f, Color.White, Vec2.Zero, size, Alignment.MiddleCenter);
        ((RectTransform)label.Transform).Stretch();
        if (key is null && text is not null)
        {
            label.Text = text;
        }

        return o;
    }
}
