using System.Collections;

namespace Stepwise.Engine.Timing;

/// <summary>
/// Steps the world's timed sequences once per frame, after the frame's updates. A sequence that
/// waits for another resumes in the same moment that one ends, so chains of short sequences cost
/// no extra frames. A yielded iterator runs inside the sequence that yielded it, on that
/// sequence's own stack of routines, so nesting allocates nothing once the stack has grown.
/// </summary>
public sealed class SequenceScheduler
{
    // Rounding of accumulated frame times must not cost a whole frame: 42 frames of 1/60 s are 0.7 s.
    private const double TimeEpsilon = 1e-6;

    private readonly List<Sequence?> _running = [];
    private readonly FrameClock _clock;
    private readonly EngineLog _log;
    private int _nullCount;
    private Component? _stoppingOwner;

    internal SequenceScheduler(FrameClock clock, EngineLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Sequences that have not ended yet.</summary>
    public int RunningCount => _running.Count - _nullCount;

    /// <summary>Starts <paramref name="routine"/> for <paramref name="owner"/>; the first step runs now.</summary>
    public Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.GameObject.IsDestroyed || owner.IsDestroyed)
        {
            throw new ObjectDestroyedException(owner.GameObject.Name, "start a sequence");
        }

        var seq = new Sequence(owner, routine) { Scheduler = this };
        if (!owner.GameObject.ActiveInHierarchy)
        {
            // Like a component on a hidden object: the sequence would stop at once.
            _log.Warning($"Sequence not started: \"{owner.GameObject.Name}\" is hidden.");
            seq.IsDone = true;
            seq.WasStopped = true;
            return seq;
        }

        _running.Add(seq);
        if (routine is TimedWait)
        {
            // A wait started on its own is that wait, not a routine without steps.
            Park(seq, routine);
            return seq;
        }

        Step(seq);
        return seq;
    }

    public void StopAll(Component owner)
    {
        var outer = _stoppingOwner;
        _stoppingOwner = owner;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                if (_running[i] is { } s && s.Owner == owner)
                {
                    StopOne(s);
                }
            }
        }
        finally
        {
            _stoppingOwner = outer;
        }
    }

    internal void StopOne(Sequence seq)
    {
        if (seq.IsDone)
        {
            return;
        }

        seq.WasStopped = true;
        Finish(seq);
    }

    internal void Tick()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s is null || s.IsDone)
            {
                continue;
            }

            var ready = s.Kind switch
            {
                Sequence.WaitKind.NextFrame => _clock.FrameCount >= s.ResumeFrame,
                Sequence.WaitKind.ScaledTime => _clock.Time + TimeEpsilon >= s.ResumeAt,
                Sequence.WaitKind.UnscaledTime => _clock.UnscaledTime + TimeEpsilon >= s.ResumeAt,
                Sequence.WaitKind.Awaitable => s.AwaitTarget!.IsDone,
                _ => false,
            };
            if (ready)
            {
                Step(s);
            }
        }

        Compact();
    }

    private void Step(Sequence seq)
    {
        while (!seq.IsDone)
        {
            bool more;
            try
            {
                more = seq.Routine.MoveNext();
            }
            catch (Exception e)
            {
                _log.Exception(e, $"Sequence of {seq.Owner.GetType().Name} on \"{seq.Owner.GameObject.Name}\"");
                more = false;
            }

            if (!more)
            {
                // The routine that yielded this one goes on in the same moment.
                if (seq.Leave())
                {
                    continue;
                }

                Finish(seq);
                return;
            }

            if (!Park(seq, seq.Routine.Current))
            {
                // What it yielded is already over: go straight on.
                continue;
            }

            return;
        }
    }

    /// <summary>Sets up the wait for <paramref name="yielded"/>; false when there is nothing to wait for.</summary>
    private bool Park(Sequence seq, object? yielded)
    {
        seq.AwaitTarget = null;
        switch (yielded)
        {
            case null:
                seq.Kind = Sequence.WaitKind.NextFrame;
                seq.ResumeFrame = _clock.FrameCount + 1;
                return true;
            case WaitForSeconds w when w.Seconds > 0f:
                seq.Kind = Sequence.WaitKind.ScaledTime;
                seq.ResumeAt = _clock.Time + w.Seconds;
                return true;
            case WaitForSecondsRealtime w when w.Seconds > 0f:
                seq.Kind = Sequence.WaitKind.UnscaledTime;
                seq.ResumeAt = _clock.UnscaledTime + w.Seconds;
                return true;
            case TimedWait:
                seq.Kind = Sequence.WaitKind.NextFrame;
                seq.ResumeFrame = _clock.FrameCount + 1;
                return true;
            case Sequence other:
                return WaitOn(seq, other);
            case IEnumerator nested:
                seq.Enter(nested);
                return false;
            case IAwaitable a when !a.IsDone:
                seq.Kind = Sequence.WaitKind.Awaitable;
                seq.AwaitTarget = a;
                return true;
            case IAwaitable:
                return false;
            default:
                seq.Kind = Sequence.WaitKind.NextFrame;
                seq.ResumeFrame = _clock.FrameCount + 1;
                return true;
        }
    }

    private static bool WaitOn(Sequence seq, Sequence other)
    {
        if (other.IsDone)
        {
            return false;
        }

        seq.Kind = Sequence.WaitKind.Sequence;
        (other.Waiters ??= []).Add(seq);
        return true;
    }

    private void Finish(Sequence seq)
    {
        seq.IsDone = true;
        seq.Kind = Sequence.WaitKind.None;
        var index = _running.IndexOf(seq);
        if (index >= 0)
        {
            _running[index] = null;
            _nullCount++;
        }

        if (seq.Waiters is { } waiters)
        {
            seq.Waiters = null;
            foreach (var w in waiters)
            {
                // A waiter resumes even when what it waited for was stopped: nothing hangs forever.
                // One that is itself about to be stopped with the same owner must not take a step.
                if (!w.IsDone && w.Owner != _stoppingOwner)
                {
                    Step(w);
                }
            }
        }
    }

    private void Compact()
    {
        if (_nullCount == 0)
        {
            return;
        }

        _running.RemoveAll(static s => s is null);
        _nullCount = 0;
    }
}
