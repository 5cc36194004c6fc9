using Stepwise.Engine.Input;

namespace Stepwise.Engine.UI;

/// <summary>
/// Keyboard focus for the UI, run in the UI-events stage after the pointer. Tab and Shift+Tab
/// walk the <see cref="Focusable"/> elements in reading order, the arrow keys move to the nearest
/// one in their direction, Enter and Space click the focused one as a pointer click would, and
/// Escape clicks the element marked <see cref="Focusable.Cancel"/>. Only elements a pointer could
/// click at their centre take part, so panels over a screen keep the keyboard off it as they
/// keep the pointer. A container that scrolls more elements into view says itself where the focus
/// goes from its elements (<see cref="IFocusContainer"/>). The focused element gets a ring in the draw list;
/// using the pointer hides it.
/// </summary>
public sealed class FocusNavigator
{
    private const float RingGap = 6f;
    private const float RingWidth = 6f;
    private const float RowTolerance = 24f;

    // How long an element handed over by a scrolling container may take to come into view.
    private const double ArriveSeconds = 1.0;

    private static readonly Action<IPointerClickHandler, PointerEventData> _click = static (h, e) => h.OnPointerClick(e);
    private static readonly Comparison<(Focusable Item, Vec2 Center)> _readingOrder = static (a, b) =>
        MathF.Abs(a.Center.Y - b.Center.Y) > RowTolerance ? a.Center.Y.CompareTo(b.Center.Y) : a.Center.X.CompareTo(b.Center.X);

    private readonly World _world;
    private readonly List<Focusable> _live = [];
    private readonly List<(Focusable Item, Vec2 Center)> _reachable = [];
    private Focusable? _arriving;
    private double _arrivedAt;
    private double _scannedAt = double.NaN;

    internal FocusNavigator(World world) => _world = world;

    /// <summary>False ignores every key (focus and ring stay as they are).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The element in focus, or null.</summary>
    public Focusable? Focused { get; private set; }

    /// <summary>Colour of the focus ring.</summary>
    public Color RingColor { get; set; } = new(1f, 0.78f, 0.1f);

    /// <summary>
    /// Seconds the ring rests on each element before it moves on by itself, in reading order, for
    /// a player who has one switch (Space presses the ringed element); 0 leaves the ring still.
    /// </summary>
    public float ScanSeconds
    {
        get;
        set
        {
            field = float.IsFinite(value) && value > 0f ? value : 0f;
            _scannedAt = double.NaN;
        }
    }

    /// <summary>Keys someone else takes in this frame (a screen's own key bindings); the navigator leaves them alone.</summary>
    public Func<Key, bool>? Claims { get; set; }

    /// <summary>Puts the focus on <paramref name="item"/> (null clears it) and shows the ring; a scanning ring rests its full time there.</summary>
    public void SetFocus(Focusable? item)
    {
        Focused = item;
        _arriving = null;
        _scannedAt = double.NaN;
    }

    /// <summary>True when a pointer click at the centre of <paramref name="obj"/> would reach it now.</summary>
    public bool IsReachable(GameObject obj) => Reachable(obj, out _);

    /// <summary>Clicks <paramref name="obj"/> the way a pointer click does (its pressed effect included).</summary>
    public void Press(GameObject obj) => _world.EventSystem.Send(obj, _click);

    /// <summary>Runs one frame of keyboard focus from <paramref name="input"/>.</summary>
    public void Process(InputState input)
    {
        if (input.PrimaryPressed)
        {
            Focused = null;
        }

        if (Focused is { } f)
        {
            if (f.IsDestroyed || !f.IsActiveAndEnabled)
            {
                Focused = null;
            }
            else if (Reachable(f.GameObject, out _))
            {
                if (_arriving == f)
                {
                    _arriving = null;
                }
            }
            else if (!StillArriving(f))
            {
                Focused = null;
            }
        }

        if (Enabled && ScanSeconds > 0f)
        {
            Scan(input);
        }

        if (!Enabled || input.KeysPressed.Count == 0)
        {
            return;
        }

        var back = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        if (Pressed(input, Key.Tab))
        {
            Cycle(back ? -1 : 1);
        }

        if (Pressed(input, Key.Right))
        {
            Move(new Vec2(1f, 0f));
        }

        if (Pressed(input, Key.Left))
        {
            Move(new Vec2(-1f, 0f));
        }

        if (Pressed(input, Key.Down))
        {
            Move(new Vec2(0f, 1f));
        }

        if (Pressed(input, Key.Up))
        {
            Move(new Vec2(0f, -1f));
        }

        if (Pressed(input, Key.Enter) || Pressed(input, Key.Space))
        {
            if (Focused is { } target)
            {
                // One still scrolling into view is pressed once a pointer could reach it.
                if (Reachable(target.GameObject, out _))
                {
                    Press(target.GameObject);
                }
            }
            else
            {
                Cycle(0);
            }
        }

        if (Pressed(input, Key.Escape))
        {
            Collect();
            for (var i = 0; i < _reachable.Count; i++)
            {
                if (_reachable[i].Item.Cancel)
                {
                    Press(_reachable[i].Item.GameObject);
                    break;
                }
            }
        }
    }

    /// <summary>Adds the ring around the focused element to <paramref name="list"/>.</summary>
    internal void PaintRing(DrawList list, ScreenRect bounds)
    {
        if (Focused is not { } f)
        {
            return;
        }

        var x = bounds.X - RingGap - RingWidth;
        var y = bounds.Y - RingGap - RingWidth;
        var w = bounds.Width + (2f * (RingGap + RingWidth));
        var h = bounds.Height + (2f * (RingGap + RingWidth));
        Bar(list, f.GameObject, new ScreenRect(x, y, w, RingWidth));
        Bar(list, f.GameObject, new ScreenRect(x, y + h - RingWidth, w, RingWidth));
        Bar(list, f.GameObject, new ScreenRect(x, y + RingWidth, RingWidth, h - (2f * RingWidth)));
        Bar(list, f.GameObject, new ScreenRect(x + w - RingWidth, y + RingWidth, RingWidth, h - (2f * RingWidth)));
    }

    internal void Add(Focusable item)
    {
        if (!_live.Contains(item))
        {
            _live.Add(item);
        }
    }

    internal void Remove(Focusable item)
    {
        _live.Remove(item);
        if (Focused == item)
        {
            Focused = null;
        }
    }

    private void Bar(DrawList list, GameObject source, ScreenRect r) => list.Add(new DrawCommand
    {
        Kind = DrawKind.Rect,
        Center = r.Center,
        Size = new Vec2(r.Width, r.Height),
        Color = RingColor,
        CornerRadius = RingWidth * 0.5f,
        Source = source,
    });

    // The ring moves on once it has rested its time; a press gives the element its full time again.
    private void Scan(InputState input)
    {
        var now = _world.Clock.UnscaledTime;
        if (double.IsNaN(_scannedAt) || input.KeysPressed.Count > 0)
        {
            _scannedAt = now;
            if (Focused is null)
            {
                Cycle(0);
            }

            return;
        }

        if (Focused is null)
        {
            Cycle(0);
            _scannedAt = now;
        }
        else if (now - _scannedAt >= ScanSeconds)
        {
            Cycle(1);
            _scannedAt = now;
        }
    }

    private bool Pressed(InputState input, Key key) => input.IsKeyPressed(key) && Claims?.Invoke(key) != true;

    // Tab order: reading order of what can be clicked now; 0 picks the preferred one (or the first).
    private void Cycle(int step)
    {
        Collect();
        if (_reachable.Count == 0)
        {
            return;
        }

        _reachable.Sort(_readingOrder);
        var at = IndexOf(Focused);
        if (at < 0 || step == 0)
        {
            Focused = Preferred();
            return;
        }

        if (FromContainer(_reachable[at].Item, new Vec2(step, 0f), tab: true) is { } next)
        {
            Arrive(next);
            return;
        }

        Focused = _reachable[(at + step + _reachable.Count) % _reachable.Count].Item;
    }

    private void Move(Vec2 dir)
    {
        Collect();
        var at = IndexOf(Focused);
        if (at < 0)
        {
            if (_reachable.Count > 0)
            {
                _reachable.Sort(_readingOrder);
                Focused = Preferred();
            }

            return;
        }

        if (FromContainer(_reachable[at].Item, dir, tab: false) is { } next)
        {
            Arrive(next);
            return;
        }

        var from = _reachable[at].Center;
        Focusable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _reachable.Count; i++)
        {
            var d = _reachable[i].Center - from;
            var along = Vec2.Dot(d, dir);
            if (i == at || along <= 1f)
            {
                continue;
            }

            // Straight ahead beats a nearer one off to the side.
            var side = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            var score = along + (2f * side);
            if (score < bestScore)
            {
                bestScore = score;
                best = _reachable[i].Item;
            }
        }

        if (best is not null)
        {
            Focused = best;
        }
    }

    private static Focusable? FromContainer(Focusable from, Vec2 dir, bool tab) =>
        from.GameObject.GetComponentInParent<IFocusContainer>()?.NextFocus(from, dir, tab) is { IsDestroyed: false } target && target != from
            ? target
            : null;

    private void Arrive(Focusable item)
    {
        Focused = item;
        _arriving = item;
        _arrivedAt = _world.Clock.UnscaledTime;
    }

    private bool StillArriving(Focusable item) =>
        item == _arriving && item.GameObject.ActiveInHierarchy && _world.Clock.UnscaledTime - _arrivedAt < ArriveSeconds;

    private Focusable Preferred()
    {
        for (var i = 0; i < _reachable.Count; i++)
        {
            if (_reachable[i].Item.Preferred)
            {
                return _reachable[i].Item;
            }
        }

        return _reachable[0].Item;
    }

    private int IndexOf(Focusable? item)
    {
        for (var i = 0; item is not null && i < _reachable.Count; i++)
        {
            if (_reachable[i].Item == item)
            {
                return i;
            }
        }

        return -1;
    }

    private void Collect()
    {
        _reachable.Clear();
        for (var i = 0; i < _live.Count; i++)
        {
            var f = _live[i];
            if (!f.IsDestroyed && f.IsActiveAndEnabled && Reachable(f.GameObject, out var center))
            {
                _reachable.Add((f, center));
            }
        }

        // An element still scrolling into view keeps its place, so the keys go on from it.
        if (Focused is { } arriving && StillArriving(arriving) && IndexOf(arriving) < 0 && arriving.Transform is RectTransform rt)
        {
            _reachable.Add((arriving, _world.Ui.ScreenBounds(rt).Center));
        }
    }

    private bool Reachable(GameObject obj, out Vec2 center)
    {
        center = default;
        if (obj.IsDestroyed || !obj.ActiveInHierarchy || obj.Transform is not RectTransform rt)
        {
            return false;
        }

        if (obj.GetComponent<Button>() is { Interactable: false })
        {
            return false;
        }

        var aim = obj.GetComponent<Focusable>()?.AimAt is { GameObject.ActiveInHierarchy: true } part ? part : rt;
        center = _world.Ui.ScreenBounds(aim).Center;
        var hit = _world.Ui.Raycast(center)?.GameObject;
        return EventSystem.FindHandler<IPointerClickHandler>(hit) == obj;
    }
}
