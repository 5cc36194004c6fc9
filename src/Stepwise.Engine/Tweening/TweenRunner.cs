using Stepwise.Engine.Timing;

namespace Stepwise.Engine.Tweening;

/// <summary>
/// The world's tweens, stepped once per frame after the timed sequences. A tween started during
/// a frame takes its first step in the next frame, so a tween of d seconds ends on the same frame
/// as a sequence's wait of d seconds started at the same moment. Tween states are pooled: running
/// tweens allocate nothing.
/// </summary>
public sealed class TweenRunner
{
    // Accumulated frame times must not cost a whole frame: 30 frames of 1/60 s are 0.5 s.
    private const float TimeEpsilon = 1e-5f;

    // Running tweens first, then the free states ready for reuse: one list, so reuse never
    // grows a second collection; it only grows when more tweens run at once than ever before.
    private readonly List<TweenCore> _cores = [];
    private int _inUse;
    private readonly FrameClock _clock;
    private readonly SeededRandom _random;
    private readonly EngineLog _log;

    internal TweenRunner(FrameClock clock, SeededRandom random, EngineLog log)
    {
        _clock = clock;
        _random = random;
        _log = log;
    }

    /// <summary>Tweens that have not ended yet.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _inUse; i++)
            {
                if (!_cores[i].Done)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="apply"/>; it belongs to <paramref name="owner"/>.</summary>
    public Tween TweenFloat(GameObject owner, float from, float to, float duration, Action<float> apply, Easing easing = Easing.QuadOut)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var c = Rent(TweenKind.Float, owner, null, duration, easing);
        c.FromValue = from;
        c.ToValue = to;
        c.FloatSetter = apply;
        return new Tween(c);
    }

    /// <summary>Tweens a colour channel by channel, handing each value to <paramref name="apply"/>; it belongs to <paramref name="owner"/>.</summary>
    public Tween TweenColor(GameObject owner, Color from, Color to, float duration, Action<Color> apply, Easing easing = Easing.QuadOut)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var c = Rent(TweenKind.Color, owner, null, duration, easing);
        c.FromColor = from;
        c.ToColor = to;
        c.ColorSetter = apply;
        return new Tween(c);
    }

    /// <summary>Stops every tween of <paramref name="owner"/>; with <paramref name="complete"/> they jump to their ends and run their callbacks. Returns how many stopped.</summary>
    public int StopAll(GameObject owner, bool complete = false)
    {
        var n = 0;
        var count = _inUse;
        for (var i = 0; i < count; i++)
        {
            var c = _cores[i];
            if (!c.Done && c.Owner == owner)
            {
                Stop(c, complete);
                n++;
            }
        }

        return n;
    }

    internal TweenCore Rent(TweenKind kind, GameObject owner, Transform? target, float duration, Easing easing)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.ThrowIfDestroyed("be tweened");
        TweenCore c;
        if (_inUse < _cores.Count)
        {
            c = _cores[_inUse];
        }
        else
        {
            c = new TweenCore();
            _cores.Add(c);
        }

        _inUse++;
        c.Kind = kind;
        c.Owner = owner;
        c.Target = target;
        c.Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        c.Elapsed = 0f;
        c.Delay = 0f;
        c.Easing = easing;
        c.Unscaled = false;
        c.StartFrame = _clock.FrameCount;
        c.Begun = false;
        c.Done = false;
        return c;
    }

    internal void Stop(TweenCore c, bool complete)
    {
        if (c.Done)
        {
            return;
        }

        if (complete)
        {
            if (!c.Begun && !TryBegin(c))
            {
                return;
            }

            if (!TryApply(c, 1f))
            {
                return;
            }
        }

        Finish(c, complete);
    }

    internal void Tick()
    {
        // Tweens started by callbacks during this loop land past count and wait for the next frame.
        var count = _inUse;
        for (var i = 0; i < count; i++)
        {
            var c = _cores[i];
            if (!c.Done && c.StartFrame != _clock.FrameCount)
            {
                Advance(c);
            }
        }

        Compact();
    }

    /// <summary>Stops the tweens of a destroyed object without completing them.</summary>
    internal void OnObjectDestroyed(GameObject obj)
    {
        for (var i = 0; i < _inUse; i++)
        {
            var c = _cores[i];
            if (!c.Done && c.Owner == obj)
            {
                Finish(c, completed: false);
            }
        }
    }

    private void Advance(TweenCore c)
    {
        var step = c.Unscaled ? _clock.UnscaledDeltaTime : _clock.DeltaTime;
        if (c.Delay > 0f)
        {
            c.Delay -= step;
            if (c.Delay > TimeEpsilon)
            {
                return;
            }

            step = MathF.Max(0f, -c.Delay);
            c.Delay = 0f;
        }

        if (!c.Begun && !TryBegin(c))
        {
            return;
        }

        c.Elapsed += step;
        if (c.Elapsed + TimeEpsilon >= c.Duration)
        {
            if (TryApply(c, 1f))
            {
                Finish(c, completed: true);
            }

            return;
        }

        TryApply(c, c.Elapsed / c.Duration);
    }

    /// <summary>Reads the start values; false (and the tween is dropped) if the target is gone.</summary>
    private bool TryBegin(TweenCore c)
    {
        try
        {
            Begin(c);
            return true;
        }
        catch (Exception e)
        {
            Fail(c, e);
            return false;
        }
    }

    private void Begin(TweenCore c)
    {
        c.Begun = true;
        var t = c.Target;
        switch (c.Kind)
        {
            case TweenKind.Move:
                c.From = t!.Position;
                break;
            case TweenKind.MoveLocal:
                c.From = t!.LocalPosition;
                break;
            case TweenKind.MoveAxis:
                c.FromValue = Component(t!.Position, c.Axis);
                break;
            case TweenKind.Rotate:
                c.FromRotation = t!.Rotation;
                break;
            case TweenKind.RotateLocal:
                c.FromRotation = t!.LocalRotation;
                break;
            case TweenKind.Scale:
                c.From = t!.LocalScale;
                break;
            case TweenKind.ShakeScale:
                c.From = t!.LocalScale;
                c.SegmentCount = Math.Max(2, (int)MathF.Round(c.Vibrato * c.Duration));
                c.Segment = 0;
                c.PreviousOffset = Vec3.Zero;
                c.LastDirection = -Vec3.One;
                c.NextOffset = ShakeOffset(c, 1);
                break;
        }
    }

    /// <summary>Sets the values for eased-or-not progress <paramref name="t"/> (1 = the exact end); false if that failed.</summary>
    private bool TryApply(TweenCore c, float t)
    {
        try
        {
            Apply(c, t);
            return true;
        }
        catch (Exception e)
        {
            Fail(c, e);
            return false;
        }
    }

    private void Apply(TweenCore c, float progress)
    {
        var end = progress >= 1f;
        var e = end ? 1f : EasingCurves.Evaluate(c.Easing, progress);
        var t = c.Target;
        switch (c.Kind)
        {
            case TweenKind.Move:
                t!.Position = end ? c.To : Vector3.Lerp(c.From, c.To, e);
                break;
            case TweenKind.MoveLocal:
                t!.LocalPosition = end ? c.To : Vector3.Lerp(c.From, c.To, e);
                break;
            case TweenKind.MoveAxis:
                {
                    var p = t!.Position;
                    var v = end ? c.ToValue : c.FromValue + ((c.ToValue - c.FromValue) * e);
                    t.Position = c.Axis switch
                    {
                        Axis.X => p with { X = v },
                        Axis.Y => p with { Y = v },
                        _ => p with { Z = v },
                    };
                    break;
                }

            case TweenKind.Rotate:
                t!.Rotation = end ? c.ToRotation : Quaternion.Slerp(c.FromRotation, c.ToRotation, e);
                break;
            case TweenKind.RotateLocal:
                t!.LocalRotation = end ? c.ToRotation : Quaternion.Slerp(c.FromRotation, c.ToRotation, e);
                break;
            case TweenKind.Scale:
                t!.LocalScale = end ? c.To : Vector3.Lerp(c.From, c.To, e);
                break;
            case TweenKind.ShakeScale:
                t!.LocalScale = end ? c.From : c.From + ShakeAt(c, e);
                break;
            case TweenKind.Float:
                c.FloatSetter!(end ? c.ToValue : c.FromValue + ((c.ToValue - c.FromValue) * e));
                break;
            case TweenKind.Color:
                c.ColorSetter!(end ? c.ToColor : Color.Lerp(c.FromColor, c.ToColor, e));
                break;
        }
    }

    /// <summary>
    /// The shake is a zigzag through <see cref="TweenCore.SegmentCount"/> - 1 random points that
    /// starts and ends at rest; points are drawn as the shake reaches them, so nothing is stored.
    /// </summary>
    private Vec3 ShakeAt(TweenCore c, float e)
    {
        var x = Math.Clamp(e, 0f, 1f) * c.SegmentCount;
        var segment = Math.Min((int)x, c.SegmentCount - 1);
        while (c.Segment < segment)
        {
            c.Segment++;
            c.PreviousOffset = c.NextOffset;
            c.NextOffset = ShakeOffset(c, c.Segment + 1);
        }

        return Vector3.Lerp(c.PreviousOffset, c.NextOffset, x - c.Segment);
    }

    private Vec3 ShakeOffset(TweenCore c, int point)
    {
        if (point >= c.SegmentCount)
        {
            return Vec3.Zero;
        }

        // Each swing goes the other way from the last; randomness (0..180) bends it towards a
        // random direction, up to fully random at 180.
        var swing = -c.LastDirection;
        var weight = c.Randomness / 180f;
        if (weight > 0f)
        {
            var random = new Vec3(_random.Range(-1f, 1f), _random.Range(-1f, 1f), _random.Range(-1f, 1f));
            swing = Vector3.Lerp(swing, random, weight);
        }

        c.LastDirection = swing;
        var amplitude = c.FadeOut ? 1f - ((float)point / c.SegmentCount) : 1f;
        return swing * c.Strength * amplitude;
    }

    private void Finish(TweenCore c, bool completed)
    {
        c.Done = true;
        var callback = c.Completed;
        c.Completed = null;
        if (completed && callback is not null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _log.Exception(e, $"Tween callback on \"{c.Owner?.Name}\"");
            }
        }
    }

    private void Fail(TweenCore c, Exception e)
    {
        _log.Exception(e, $"Tween {c.Kind} on \"{c.Owner?.Name}\"");
        c.Done = true;
        c.Completed = null;
    }

    /// <summary>Moves ended tweens behind the running ones (keeping the running ones in order) and frees them.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _inUse; read++)
        {
            var c = _cores[read];
            if (c.Done)
            {
                continue;
            }

            if (read != write)
            {
                _cores[read] = _cores[write];
                _cores[write] = c;
            }

            write++;
        }

        for (var i = write; i < _inUse; i++)
        {
            _cores[i].Clear();
        }

        _inUse = write;
    }

    private static float Component(Vec3 v, Axis axis) => axis switch
    {
        Axis.X => v.X,
        Axis.Y => v.Y,
        _ => v.Z,
    };
}
