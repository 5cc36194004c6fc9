namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnEndDrag"/> from the event system.</summary>
public interface IEndDragHandler
{
    /// <summary>The primary button went up during a drag.</summary>
    void OnEndDrag(PointerEventData eventData);
}
