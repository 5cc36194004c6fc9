/*
 * Turns each pointer callback into one line of text, made of an event word and the name of the
 * recorder's game object, and appends it to a list. The event data is not read, so a log shows
 * order and receiver but no positions.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

/// <summary>Writes down every pointer event its object gets, as "enter A", "click A" …</summary>
internal sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Tests assign one list to several recorders, so that the order of events across objects can
    /// be checked; lines already written stay in the old list.
    /// </summary>
    public List<string> Log { get; set; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Log.Add("enter " + GameObject.Name);

    public void OnPointerExit(PointerEventData eventData) => Log.Add("exit " + GameObject.Name);

    public void OnPointerDown(PointerEventData eventData) => Log.Add("down " + GameObject.Name);

    public void OnPointerUp(PointerEventData eventData) => Log.Add("up " + GameObject.Name);

    public void OnPointerClick(PointerEventData eventData) => Log.Add("click " + GameObject.Name);

    public void OnBeginDrag(PointerEventData eventData) => Log.Add("begin-drag " + GameObject.Name);

    public void OnDrag(PointerEventData eventData) => Log.Add("drag " + GameObject.Name);

    public void OnEndDrag(PointerEventData eventData) => Log.Add("end-drag " + GameObject.Name);
}
