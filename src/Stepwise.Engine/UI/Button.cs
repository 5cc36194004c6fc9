namespace Stepwise.Engine.UI;

/// <summary>
/// A clickable element: a click (press and release over the same object, with no drag in
/// between) calls <see cref="OnClick"/>'s listeners while the button is interactable. The
/// button tints its target graphic while hovered, pressed or disabled. Subclasses change what a
/// click does by overriding <see cref="OnPointerClick"/> and calling <see cref="Press"/> when
/// the click should take effect.
/// </summary>
[FieldNames]
public class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    [NonSerialized]
    private UiEvent _onClick = new();

    [NonSerialized]
    private bool _pointerInside;

    [NonSerialized]
    private bool _pointerDown;

    /// <summary>A button that is not interactable ignores clicks and shows its disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic the tints go on; the first graphic on the button's own object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GameObject?.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Listeners called on every click.</summary>
    public UiEvent OnClick => _onClick;

    /// <summary>The event system's click; override to delay or filter the click, then call <see cref="Press"/>.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Performs a click now: calls the listeners if the button is interactable and shown.</summary>
    public void Press()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return;
        }

        _onClick.Invoke();
    }

    public virtual void OnPointerDown(PointerEventData eventData) => Retint(ref _pointerDown, true);

    public virtual void OnPointerUp(PointerEventData eventData) => Retint(ref _pointerDown, false);

    public virtual void OnPointerEnter(PointerEventData eventData) => Retint(ref _pointerInside, true);

    public virtual void OnPointerExit(PointerEventData eventData) => Retint(ref _pointerInside, false);

    protected internal override void Shown() => ApplyTint();

    // The pointer's state changed: the tint follows at once.
    private void Retint(ref bool state, bool value)
    {
        state = value;
        ApplyTint();
    }

    protected internal override void Hidden()
    {
        _pointerDown = false;
        _pointerInside = false;
        ApplyTint();
    }

    protected internal override Component CloneShallow()
    {
        var c = (Button)base.CloneShallow();

        // A clone starts with no listeners: they are wired by code, for the object they belong to.
        c._onClick = new UiEvent();
        c._pointerDown = false;
        c._pointerInside = false;
        return c;
    }

    private void ApplyTint()
    {
        if (GameObject is null || TargetGraphic is not { } g)
        {
            return;
        }

        g.Tint = !_interactable ? DisabledColor
            : _pointerDown && _pointerInside ? PressedColor
            : _pointerInside ? HighlightedColor
            : NormalColor;
    }
}
