namespace Stepwise.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, horizontally, vertically or both.
/// After a drag the content keeps its speed and slows down by <see cref="DecelerationRate"/>
/// per second (inertia); pulled past an edge it resists and springs back within about
/// <see cref="Elasticity"/> seconds. The viewport clips what is drawn and hit. Drag start and end
/// go to every component on the scroll view's object that handles them, and subclasses may
/// override <see cref="OnBeginDrag"/> and <see cref="OnEndDrag"/> (calling the base first).
/// </summary>
[FieldNames]
public partial class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? _viewport;

    [NonSerialized]
    private Vec2 _velocity;

    [NonSerialized]
    private bool _dragging;

    [NonSerialized]
    private Vec2 _pointerStartLocal;

    [NonSerialized]
    private Vec2 _contentStartPosition;

    [NonSerialized]
    private Vec2 _prevPosition;

    [NonSerialized]
    private RectTransform? _clipping;

    /// <summary>The rectangle that moves; usually a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            UpdateClipping();
        }
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds, roughly, that the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content speed in units per second.</summary>
    public Vec2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Where the view is along the scrollable range: (0, 0) left and bottom, (1, 1) right and top.</summary>
    public Vec2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    /// <summary>A press on the view stops the coasting.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vec2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }

        // Measured from the press, not from where the drag threshold was crossed, so the content stays under the finger.
        if (!ScreenSpace.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStartLocal))
        {
            return;
        }

        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null)
        {
            return;
        }

        if (!ScreenSpace.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewBounds();
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    /// <summary>Stops coasting and any spring-back where the content is now.</summary>
    public void StopMovement() => _velocity = Vec2.Zero;

    protected internal override void Shown()
    {
        UpdateClipping();
        if (Content is not null)
        {
            _prevPosition = Content.AnchoredPosition;
        }
    }

    protected internal override void Hidden()
    {
        _dragging = false;
        _velocity = Vec2.Zero;
    }

    protected internal override void Destroyed()
    {
        if (_clipping is not null)
        {
            _clipping.ClipsByScrollView = false;
        }
    }

    // Coasting and springing back run after the frame's updates, with unscaled time so a paused
    // game still scrolls.
    protected internal override void AfterUpdate()
    {
        if (Content is null)
        {
            return;
        }

        var dt = World.Clock.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var offset = CalculateOffset(Vec2.Zero);
        if (!_dragging && (offset != Vec2.Zero || _velocity != Vec2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0f)
                {
                    pos = SmoothDamp(pos, pos + off, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }

                    pos += speed * dt;
                }
                else
                {
                    speed = 0f;
                }

                if (axis == 0)
                {
                    position.X = pos;
                    _velocity.X = speed;
                }
                else
                {
                    position.Y = pos;
                    _velocity.Y = speed;
                }
            }

            if (MovementType == ScrollMovement.Clamped)
            {
                position += CalculateOffset(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vec2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        _prevPosition = Content.AnchoredPosition;
    }

    protected internal override Component CloneShallow()
    {
        var c = (ScrollView)base.CloneShallow();
        c._clipping = null;
        c._dragging = false;
        c._velocity = Vec2.Zero;
        return c;
    }

    private void SetContentPosition(Vec2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        Content.AnchoredPosition = position;
    }

    private void UpdateClipping()
    {
        if (GameObject is null)
        {
            return;
        }

        var target = ViewRect;
        if (_clipping == target)
        {
            return;
        }

        if (_clipping is not null)
        {
            _clipping.ClipsByScrollView = false;
        }

        _clipping = target;
        target.ClipsByScrollView = true;
    }

}
