namespace Stepwise.Game.Authoring;

/// <summary>
/// Small builders for the screens of made levels, laid out on the 1920×1080 reference canvas in
/// the look of the game's own screens (rounded buttons with a white label, the focus ring).
/// </summary>
internal static class UiKit
{
    public static readonly Color Ink = Hex("#3B3355");
    public static readonly Color Card = Hex("#FFF8EC");
    // Each keeps white text at a contrast of at least 4.5:1, as the game's own buttons do.
    public static readonly Color Teal = Hex("#0F766E");
    public static readonly Color Orange = Hex("#C2410C");
    public static readonly Color Plum = Hex("#6D4FC2");
    public static readonly Color Grey = Hex("#5D5A66");

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.Magenta;

    /// <summary>A rectangle anchored at one point of its parent (0,0 bottom left … 1,1 top right).</summary>
    public static GameObject Rect(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null)
    {
        var rt = new RectTransform();
        var go = GameObject.CreateChild(parent, name, rt);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static GameObject Fill(GameObject parent, string name)
    {
        var rt = new RectTransform();
        var go = GameObject.CreateChild(parent, name, rt);
        rt.Stretch();
        return go;
    }

    public static Image Panel(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Color color, float radius = 28f)
    {
        var image = Rect(parent, name, anchor, position, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A label showing the text of <paramref name="key"/> (empty for none), following the language.</summary>
    public static Label Text(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string key, float fontSize, Alignment alignment = Alignment.MiddleCenter, Color? color = null)
    {
        var label = Rect(parent, name, anchor, position, size).AddComponent<Label>();
        Style(label, key, fontSize, alignment, color ?? Ink);
        return label;
    }

    /// <summary>A rounded button with a centred label (the text of <paramref name="key"/>, or plain text when it is no key) that the pointer and the focus ring both press.</summary>
    public static ButtonEffect Button(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string key, Color color, Action onClick, float fontSize = 40f)
    {
        var go = Rect(parent, name, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = Math.Min(28f, size.Y / 2f);
        var button = go.AddComponent<ButtonEffect>();
        go.AddComponent<Focusable>();
        var label = Fill(go, "Text").AddComponent<Label>();
        Style(label, key, fontSize, Alignment.MiddleCenter, Color.White);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The button's label shows the text of <paramref name="key"/> with <paramref name="args"/>.</summary>
    public static void SetKey(ButtonEffect button, string key, params object?[] args) =>
        button.GameObject.Find("Text")?.GetComponent<Label>()?.SetKey(key, args);

    // Texts of the tables are keys ("made.save"); anything else (a number, a title) shows as it is.
    private static void Style(Label label, string key, float fontSize, Alignment alignment, Color color)
    {
        if (key.StartsWith("made.", StringComparison.Ordinal))
        {
            label.SetKey(key);
        }
        else
        {
            label.Text = key;
        }

        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color;
        label.Wrap = false;
    }
}
