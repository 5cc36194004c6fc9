using Stepwise.Engine.Scene;

namespace Stepwise.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging, horizontally, vertically or both.
/// After a drag the content keeps its speed and slows down by <see cref="DecelerationRate"/>
/// per second (inertia); pulled past an edge it resists and springs back within about
/// <see cref="Elasticity"/> seconds. The viewport clips what is drawn and hit. Drag start and end
/// go to every component on the scroll view's object that handles them, and subclasses may
/// override <see cref="OnBeginDrag"/> and <see cref="OnEndDrag"/> (calling the base first).
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private RectTransform? _content;
    private RectTransform? _viewport;
    private bool _horizontal = true;
    private bool _vertical = true;
    private ScrollMovement _movementType = ScrollMovement.Elastic;
    private float _elasticity = 0.1f;
    private bool _inertia = true;
    private float _decelerationRate = 0.135f;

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
    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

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

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public ScrollMovement MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds, roughly, that the content takes to spring back from past an edge.</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The share of its speed the content keeps after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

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
        if (_content is null)
        {
            return;
        }

        // Measured from the press, not from where the drag threshold was crossed, so the content stays under the finger.
        if (!ScreenSpace.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out _pointerStartLocal))
        {
            return;
        }

        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content is null)
        {
            return;
        }

        if (!ScreenSpace.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == ScrollMovement.Elastic)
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
        if (_content is not null)
        {
            _prevPosition = _content.AnchoredPosition;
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
        if (_content is null)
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
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (_movementType == ScrollMovement.Elastic && off != 0f)
                {
                    pos = SmoothDamp(pos, pos + off, ref speed, _elasticity, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else if (_inertia)
                {
                    speed *= MathF.Pow(_decelerationRate, dt);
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

            if (_movementType == ScrollMovement.Clamped)
            {
                position += CalculateOffset(position - _content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && _inertia)
        {
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vec2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        _prevPosition = _content.AnchoredPosition;
    }

    protected internal override Component CloneShallow()
    {
        var c = (ScrollView)base.CloneShallow();
        c._clipping = null;
        c._dragging = false;
        c._velocity = Vec2.Zero;
        return c;
    }

    /// <summary>The standard critically damped spring (Game Programming Gems 4, 1.10).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var originalTo = target;
        target = current - change;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }

        return output;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vec2 position)
    {
        if (_content is null)
        {
            return;
        }

        var current = _content.AnchoredPosition;
        if (!_horizontal)
        {
            position.X = current.X;
        }

        if (!_vertical)
        {
            position.Y = current.Y;
        }

        _content.AnchoredPosition = position;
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

    private LocalRect ViewBounds() => ViewRect.Rect;

    // The content's rectangle in the viewport's space; a content smaller than the view counts as
    // the view's size, placed by its pivot, so it rests against the right edge.
    private LocalRect ContentBounds()
    {
        var view = ViewRect;
        var content = _content!;
        Span<Vec3> corners = stackalloc Vec3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = Vec3.Transform(corners[i], toView);
            min = Vec2.Min(min, new Vec2(p.X, p.Y));
            max = Vec2.Max(max, new Vec2(p.X, p.Y));
        }

        var viewBounds = view.Rect;
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = viewBounds.Size - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (content.Pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (content.Pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }

        return new LocalRect(center.X - (size.X * 0.5f), center.Y - (size.Y * 0.5f), size.X, size.Y);
    }

    // How far the content, moved by delta, must move back to sit inside the view.
    private Vec2 CalculateOffset(Vec2 delta)
    {
        if (_movementType == ScrollMovement.Unrestricted || _content is null)
        {
            return Vec2.Zero;
        }

        var view = ViewBounds();
        var content = ContentBounds();
        var offset = Vec2.Zero;
        if (_horizontal)
        {
            var min = content.X + delta.X;
            var max = content.XMax + delta.X;
            var maxOffset = view.XMax - max;
            var minOffset = view.X - min;
            if (minOffset < -0.001f)
            {
                offset.X = minOffset;
            }
            else if (maxOffset > 0.001f)
            {
                offset.X = maxOffset;
            }
        }

        if (_vertical)
        {
            var min = content.Y + delta.Y;
            var max = content.YMax + delta.Y;
            var maxOffset = view.YMax - max;
            var minOffset = view.Y - min;
            if (maxOffset > 0.001f)
            {
                offset.Y = maxOffset;
            }
            else if (minOffset < -0.001f)
            {
                offset.Y = minOffset;
            }
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (_content is null)
        {
            return 0f;
        }

        var view = ViewBounds();
        var content = ContentBounds();
        var contentMin = axis == 0 ? content.X : content.Y;
        var viewMin = axis == 0 ? view.X : view.Y;
        var hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (hidden <= 0.001f)
        {
            return viewMin > contentMin + 0.001f ? 1f : 0f;
        }

        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (_content is null)
        {
            return;
        }

        var view = ViewBounds();
        var content = ContentBounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var contentMin = axis == 0 ? content.X : content.Y;
        var viewMin = axis == 0 ? view.X : view.Y;
        var newMin = viewMin - (value * hidden);
        var move = newMin - contentMin;
        if (MathF.Abs(move) < 0.001f)
        {
            return;
        }

        // The content's parent is normally the viewport, so a move in view space is a move of the anchored position.
        var p = _content.AnchoredPosition;
        _content.AnchoredPosition = axis == 0 ? new Vec2(p.X + move, p.Y) : new Vec2(p.X, p.Y + move);
        _velocity = axis == 0 ? new Vec2(0f, _velocity.Y) : new Vec2(_velocity.X, 0f);
    }
}
