namespace Stepwise.Engine.UI;

/// <summary>
/// Marks a clickable element that the keyboard can reach: the world's <see cref="FocusNavigator"/>
/// moves a focus ring between the marked elements a pointer could click now, and Enter or Space
/// clicks the one in focus.
/// </summary>
public sealed class Focusable : Component
{
    private bool _cancel;
    private bool _preferred;

    /// <summary>Escape clicks this element when a pointer could (a screen's "back" or "close").</summary>
    public bool Cancel
    {
        get => _cancel;
        set => _cancel = value;
    }

    /// <summary>
    /// The part of the element a press aims at, when its centre is covered by something of its
    /// own (a loop block holding other blocks is pressed at its icon); null aims at the centre.
    /// </summary>
    public RectTransform? AimAt { get; set; }

    /// <summary>Gets the focus first when the keyboard starts on a screen that shows it.</summary>
    public bool Preferred
    {
        get => _preferred;
        set => _preferred = value;
    }

    protected internal override void Shown() => World.Focus.Add(this);

    protected internal override void Hidden() => World.Focus.Remove(this);

    protected internal override void Destroyed() => World.Focus.Remove(this);
}
