namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnInitializePotentialDrag"/> from the event system.</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>A press landed on the object that a drag would move; sent before any movement.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
