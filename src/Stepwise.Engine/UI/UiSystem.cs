namespace Stepwise.Engine.UI;

/// <summary>
/// The UI of a world: its live canvases, the layout pass, the pointer raycast and the draw list.
/// Canvases are visited by sort order, then in the order they appeared; inside a canvas objects
/// are visited in sibling order, which is drawing order, so the last hit is the topmost.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    private readonly DrawList _drawList = new();
    private readonly UiPainter _painter;
    private Graphic? _hit;
    private Vec2 _rayPoint;

    internal UiSystem(World world)
    {
        _world = world;
        _painter = new UiPainter(world);
    }

    /// <summary>Root canvases being shown, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Order();
            return _ordered;
        }
    }

    /// <summary>The list made by the last <see cref="BuildDrawList"/>.</summary>
    public DrawList DrawList => _drawList;

    /// <summary>Lays out canvases and layout groups for the current screen size.</summary>
    public void UpdateLayout()
    {
        Order();
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            canvas.UpdateLayout();
            LayoutTree(canvas.GameObject);
        }
    }

    /// <summary>Lays out the UI and turns it into draw commands; the backend paints the result.</summary>
    public DrawList BuildDrawList()
    {
        UpdateLayout();
        _drawList.Clear();
        _painter.List = _drawList;
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            _painter.Camera = canvas.EventCamera;
            _painter.Clip = null;
            Walk(canvas.GameObject, hitTest: false);
        }

        // The keyboard's focus ring goes over everything else.
        if (_world.Focus.Focused is { GameObject.Transform: RectTransform focused })
        {
            _world.Focus.PaintRing(_drawList, ScreenBounds(focused));
        }

        return _drawList;
    }

    /// <summary>The axis-aligned screen rectangle of <paramref name="rect"/>, through its canvas's camera.</summary>
    public ScreenRect ScreenBounds(RectTransform rect)
    {
        var camera = _painter.Camera;
        var clip = _painter.Clip;
        _painter.Camera = EventCameraOf(rect.GameObject);
        var bounds = _painter.Bounds(rect);
        _painter.Camera = camera;
        _painter.Clip = clip;
        return bounds;
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vec2 screenPoint)
    {
        Order();
        _hit = null;
        _rayPoint = screenPoint;
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            _painter.Camera = canvas.EventCamera;
            _painter.Clip = null;
            Walk(canvas.GameObject, hitTest: true);
        }

        return _hit;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    private void Order()
    {
        _ordered.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A canvas without a UI rectangle has nothing to lay out; it is left out rather than failing every frame.
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.Transform is not RectTransform || HasCanvasAbove(c.GameObject))
            {
                continue;
            }

            // Insertion keeps equal sort orders in the order they appeared.
            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortOrder > c.SortOrder)
            {
                at--;
            }

            _ordered.Insert(at, c);
        }
    }

    private static bool HasCanvasAbove(GameObject obj)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void LayoutTree(GameObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is HorizontalLayoutGroup { Enabled: true, IsDestroyed: false } group)
            {
                group.ApplyLayout();
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                LayoutTree(children[i]);
            }
        }
    }

    // Paints, or hit-tests, the active tree under `obj` depth first, later objects over earlier ones,
    // with the painter's clip narrowed by every scroll view above. A hit test skips what has no UI rectangle.
    private void Walk(GameObject obj, bool hitTest)
    {
        var rt = obj.Transform as RectTransform;
        if (hitTest && rt is null)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { Enabled: true, IsDestroyed: false } g)
            {
                continue;
            }

            if (!hitTest && g.Transform is RectTransform)
            {
                g.Paint(_painter);
            }
            else if (hitTest && g.RaycastTarget
                && (_painter.Clip is not { } clip || clip.Contains(_rayPoint))
                && ScreenSpace.RectangleContainsScreenPoint(rt!, _rayPoint, _painter.Camera))
            {
                _hit = g;
                break;
            }
        }

        var saved = _painter.Clip;
        if (rt is { ClipsByScrollView: true })
        {
            var bounds = _painter.Bounds(rt);
            _painter.Clip = saved is { } c ? c.Intersect(bounds) : bounds;
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Walk(children[i], hitTest);
            }
        }

        _painter.Clip = saved;
    }

    /// <summary>The camera hit tests of an object's canvas go through.</summary>
    internal static Camera? EventCameraOf(GameObject obj) => ScreenSpace.CanvasOf(obj)?.EventCamera;
}
