namespace Stepwise.Engine.UI;

/// <summary>
/// A visible UI element: it draws into its object's rectangle and, when it is a raycast target,
/// catches the pointer for the event system.
/// </summary>
[FieldNames]
public abstract class Graphic : Component
{
    [NonSerialized]
    private Color _tint = Color.White;

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer when true; only raycast targets receive pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{GameObject.Name}\" needs a RectTransform.");

    /// <summary>The colour as drawn: <see cref="Color"/> times the tint a button lays over it.</summary>
    public Color DrawColor => Color * _tint;

    /// <summary>A colour laid over the element by a button's pressed or disabled look.</summary>
    internal Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>Adds the element's draw commands.</summary>
    internal abstract void Paint(UiPainter painter);

    protected internal override Component CloneShallow()
    {
        var c = (Graphic)base.CloneShallow();
        c._tint = Color.White;
        return c;
    }
}
