using System.Collections;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Timing;

/// <summary>
/// A running timed sequence: a C# iterator stepped by the frame loop. Yield null for the next
/// frame, a <see cref="WaitForSeconds"/>, another <see cref="Sequence"/> or iterator to wait for
/// its end, or any <see cref="IAwaitable"/>.
/// </summary>
public sealed class Sequence : IAwaitable
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has ended, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it was stopped (by <see cref="Stop"/>, or its owner hidden or destroyed) rather than run to its end.</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator Routine { get; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    internal IAwaitable? AwaitTarget { get; set; }

    internal List<Sequence>? Waiters { get; set; }

    internal SequenceScheduler? Scheduler { get; set; }

    public void Stop() => Scheduler?.StopOne(this);

    internal enum WaitKind
    {
        None,
        NextFrame,
        ScaledTime,
        UnscaledTime,
        Sequence,
        Awaitable,
    }
}
