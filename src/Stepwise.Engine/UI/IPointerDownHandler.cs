namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnPointerDown"/> from the event system.</summary>
public interface IPointerDownHandler
{
    /// <summary>The primary button went down over the object.</summary>
    void OnPointerDown(PointerEventData eventData);
}
