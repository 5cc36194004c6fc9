namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnDrag"/> from the event system.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved during a drag.</summary>
    void OnDrag(PointerEventData eventData);
}
