namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnBeginDrag"/> from the event system.</summary>
public interface IBeginDragHandler
{
    /// <summary>The pointer moved past the drag threshold while held; the press no longer counts as a click.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
