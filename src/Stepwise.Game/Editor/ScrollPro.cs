namespace Stepwise.Game.Editor;

/// <summary>A scroll view that tells listeners when a drag of its content starts and ends.</summary>
public sealed class ScrollPro : ScrollView
{
    [NonSerialized]
    private UiEvent _onDragBegin = new();

    [NonSerialized]
    private UiEvent _onDragEnd = new();

    /// <summary>Called after the scroll view has taken a drag start.</summary>
    public UiEvent OnDragBegin => _onDragBegin;

    /// <summary>Called after the scroll view has taken a drag end.</summary>
    public UiEvent OnDragEnd => _onDragEnd;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        _onDragBegin.Invoke();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        _onDragEnd.Invoke();
    }

    protected override Component CloneShallow()
    {
        var c = (ScrollPro)base.CloneShallow();

        // Listeners belong to the object that registered them, not to its copies.
        c._onDragBegin = new UiEvent();
        c._onDragEnd = new UiEvent();
        return c;
    }
}
