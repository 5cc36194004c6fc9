namespace Stepwise.Game.Editor;

/// <summary>
/// A press on the free part of a strip picks that strip as the one taps and arrows fill. Blocks
/// lie over it and take their own presses first.
/// </summary>
[FieldNames]
public sealed class StripPick : Component, IPointerDownHandler
{
    /// <summary>True on the "My block" strip, false on the program strip.</summary>
    public bool Routine { get; set; }

    public void OnPointerDown(PointerEventData eventData) => RoutineDock.Instance?.Pick(Routine);
}
