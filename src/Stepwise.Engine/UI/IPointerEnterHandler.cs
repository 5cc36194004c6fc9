namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnPointerEnter"/> from the event system.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer came over the object (or a child of it).</summary>
    void OnPointerEnter(PointerEventData eventData);
}
