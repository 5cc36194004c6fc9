namespace Stepwise.Engine.UI;

/// <summary>Components that want <see cref="OnPointerExit"/> from the event system.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left the object and its children.</summary>
    void OnPointerExit(PointerEventData eventData);
}
