using System.Collections;

namespace Stepwise.Engine.Timing;

/// <summary>
/// A running timed sequence: a C# iterator stepped by the frame loop. Yield null for the next
/// frame, a <see cref="WaitForSeconds"/>, another <see cref="Sequence"/> to wait for its end, an
/// iterator to run it inside this sequence until it ends, or any <see cref="IAwaitable"/>.
/// </summary>
public sealed class Sequence : IAwaitable
{
    // Routines that yielded the one running now, innermost last; made on the first nesting.
    private List<IEnumerator>? _callers;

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

    /// <summary>The innermost routine: the one that runs at the next step.</summary>
    internal IEnumerator Routine { get; private set; }

    internal WaitKind Kind { get; set; }

    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    internal IAwaitable? AwaitTarget { get; set; }

    internal List<Sequence>? Waiters { get; set; }

    internal SequenceScheduler? Scheduler { get; set; }

    public void Stop() => Scheduler?.StopOne(this);

    /// <summary>Runs <paramref name="nested"/> in place of the current routine until it ends.</summary>
    internal void Enter(IEnumerator nested)
    {
        (_callers ??= []).Add(Routine);
        Routine = nested;
    }

    /// <summary>Goes back to the routine that yielded the one that ended; false when that was the outermost.</summary>
    internal bool Leave()
    {
        if (_callers is not { Count: > 0 } callers)
        {
            return false;
        }

        Routine = callers[^1];
        callers.RemoveAt(callers.Count - 1);
        return true;
    }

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
