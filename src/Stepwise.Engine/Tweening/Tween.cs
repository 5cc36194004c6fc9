using Stepwise.Engine.Timing;

namespace Stepwise.Engine.Tweening;

/// <summary>
/// A handle on a running tween. Start one and forget it, or <c>yield return</c> it from a
/// sequence to wait for its end. Handles stay safe after the tween ended: they report done and
/// ignore further calls.
/// </summary>
public readonly struct Tween : IAwaitable
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>True once the tween reached its end or was stopped.</summary>
    public bool IsDone => Live is null;

    public bool IsRunning => Live is not null;

    private TweenCore? Live => _core is { } c && c.Version == _version && !c.Done ? c : null;

    /// <summary>Runs <paramref name="callback"/> when the tween reaches its end (also when stopped with completion); ignored once it ended.</summary>
    public Tween WhenDone(Action callback)
    {
        if (Live is { } c)
        {
            c.Completed = c.Completed is null ? callback : (Action)Delegate.Combine(c.Completed, callback);
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before moving; the start values are read when it begins.</summary>
    public Tween Delayed(float seconds)
    {
        if (Live is { Begun: false } c)
        {
            c.Delay = MathF.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Runs on unscaled time, unaffected by the time scale (menus while the game is frozen).</summary>
    public Tween Unscaled()
    {
        if (Live is { } c)
        {
            c.Unscaled = true;
        }

        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end values and runs its callbacks.</summary>
    public void Stop(bool complete = false)
    {
        if (Live is { Owner: { } owner } c)
        {
            owner.World.Tweens.Stop(c, complete);
        }
    }
}
