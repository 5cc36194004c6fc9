namespace Stepwise.Engine.UI;

/// <summary>
/// Puts the keyboard focus on <see cref="Target"/> each time this object is shown, as soon as a
/// pointer could click the target (a panel may open under another that still covers it), so a
/// single Enter presses a panel's main button.
/// </summary>
[FieldNames]
public sealed class FocusOnShow : Component
{
    [NonSerialized]
    private bool _pending;

    /// <summary>The element that takes the focus when this object is shown.</summary>
    public Focusable? Target { get; set; }

    protected internal override void Shown() => _pending = true;

    protected internal override void Hidden() => _pending = false;

    protected internal override void Update()
    {
        if (!_pending || Target is not { IsDestroyed: false, IsActiveAndEnabled: true } target || !World.Focus.IsReachable(target.GameObject))
        {
            return;
        }

        _pending = false;
        World.Focus.SetFocus(target);
    }
}
