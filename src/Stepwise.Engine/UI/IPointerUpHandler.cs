namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnPointerUp"/> from the event system.</summary>
public interface IPointerUpHandler
{
    /// <summary>The primary button went up after going down over the object, wherever the pointer is now.</summary>
    void OnPointerUp(PointerEventData eventData);
}
