using Stepwise.Engine.Input;

namespace Stepwise.Engine.UI;

/// <summary>
/// Delivers the pointer to the UI once per frame, in the UI-events stage: it finds the topmost
/// raycast target under the pointer and sends enter and exit when that changes (every frame,
/// also while the button is held), press and release, a click when the release comes over the
/// object that took the press, and drag start, drag and drag end once the pointer has moved
/// <see cref="DragThreshold"/> pixels while held. A drag cancels the click. Each event goes to
/// the nearest object, from the target up its parents, that has a component handling it, and
/// then to every such component on that object.
/// </summary>
public sealed class EventSystem
{
    private static readonly Action<IPointerEnterHandler, PointerEventData> _enter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> _exit = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IPointerDownHandler, PointerEventData> _down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> _up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> _click = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> _initDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> _beginDrag = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> _drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> _endDrag = static (h, e) => h.OnEndDrag(e);

    private readonly World _world;
    private readonly PointerEventData _data = new();

    internal EventSystem(World world) => _world = world;

    /// <summary>Pixels the pointer must move while held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>False stops all pointer events (the input is still read).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer's state as the handlers last saw it.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>The object the pointer is over, or null.</summary>
    public GameObject? Hovered => _data.PointerEnter;

    /// <summary>True when the pointer is over a raycast target of the UI.</summary>
    public bool IsPointerOverUi => _data.PointerCurrentRaycast is not null;

    /// <summary>Runs one frame of pointer events from <paramref name="input"/>.</summary>
    public void Process(InputState input)
    {
        if (!Enabled)
        {
            return;
        }

        var position = input.PointerPosition;
        _data.Delta = position - _data.Position;
        _data.Position = position;
        var hit = _world.Ui.Raycast(position)?.GameObject;
        _data.PointerCurrentRaycast = hit;
        _data.EnterEventCamera = hit is null ? null : UiSystem.EventCameraOf(hit);

        HandleEnterExit(hit);

        if (input.PrimaryPressed)
        {
            Press(hit);
        }

        if (_data.PointerPress is not null || _data.PointerDrag is not null)
        {
            _data.PressDuration += _world.Clock.UnscaledDeltaTime;
        }

        if (input.PrimaryHeld || input.PrimaryReleased)
        {
            Drag();
        }

        if (input.PrimaryReleased)
        {
            Release(hit);
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents with a live component of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start)
        where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed)
            {
                return null;
            }

            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i] is { IsActiveAndEnabled: true, IsDestroyed: false })
                {
                    return o;
                }
            }
        }

        return null;
    }

    private void Press(GameObject? hit)
    {
        _data.PressPosition = _data.Position;
        _data.EligibleForClick = true;
        _data.Dragging = false;
        _data.PressDuration = 0f;
        _data.RawPointerPress = hit;
        _data.PressEventCamera = _data.EnterEventCamera;
        var press = FindHandler<IPointerDownHandler>(hit);
        if (press is not null)
        {
            Send(press, _down);
        }
        else
        {
            press = FindHandler<IPointerClickHandler>(hit);
        }

        _data.PointerPress = press;
        _data.PointerDrag = FindHandler<IDragHandler>(hit);
        if (_data.PointerDrag is { } dragTarget)
        {
            Send(dragTarget, _initDrag);
        }
    }

    private void Drag()
    {
        if (_data.PointerDrag is not { } target || target.IsDestroyed)
        {
            return;
        }

        if (!_data.Dragging)
        {
            if (Vec2.Distance(_data.Position, _data.PressPosition) < DragThreshold)
            {
                return;
            }

            _data.Dragging = true;
            _data.EligibleForClick = false;
            if (_data.PointerPress is { } press && press != target)
            {
                // The press turned into a drag of something else: the pressed object is let go.
                Send(press, _up);
                _data.PointerPress = null;
            }

            Send(target, _beginDrag);
            Send(target, _drag);
            return;
        }

        if (_data.Delta != Vec2.Zero)
        {
            Send(target, _drag);
        }
    }

    private void Release(GameObject? hit)
    {
        if (_data.PointerPress is { } press)
        {
            Send(press, _up);
            if (_data.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == press)
            {
                Send(press, _click);
            }
        }

        if (_data.Dragging && _data.PointerDrag is { } drag)
        {
            Send(drag, _endDrag);
        }

        _data.PointerPress = null;
        _data.RawPointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _data.EligibleForClick = false;
    }

    private void HandleEnterExit(GameObject? hit)
    {
        var old = _data.PointerEnter;
        if (old == hit)
        {
            return;
        }

        var common = CommonAncestor(old, hit);
        for (var o = old; o is not null && o != common; o = o.Parent)
        {
            if (!o.IsDestroyed)
            {
                Send(o, _exit);
            }
        }

        _data.PointerEnter = hit;
        for (var o = hit; o is not null && o != common; o = o.Parent)
        {
            Send(o, _enter);
        }
    }

    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                {
                    return x;
                }
            }
        }

        return null;
    }

    // Calls every live handler on the object with the pointer's data; an exception ends that handler only.
    internal void Send<T>(GameObject target, Action<T, PointerEventData> call)
        where T : class
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i] is { IsActiveAndEnabled: true, IsDestroyed: false } c)
            {
                try
                {
                    call(handler, _data);
                }
                catch (Exception e)
                {
                    _world.Log.Exception(e, $"{c.GetType().Name}.{typeof(T).Name} on \"{target.Name}\"");
                }
            }
        }
    }
}
