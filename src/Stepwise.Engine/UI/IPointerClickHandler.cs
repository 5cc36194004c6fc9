namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnPointerClick"/> from the event system.</summary>
public interface IPointerClickHandler
{
    /// <summary>The primary button went down and up over the same object, with no drag in between.</summary>
    void OnPointerClick(PointerEventData eventData);
}
