using System.Collections;

namespace Stepwise.Game.Game;

/// <summary>
/// The timed run's two openings for what is built around it: observers hear where the run is
/// (the strip's highlight, the stars), and one gate may hold the run at a step boundary (pause
/// and single steps). With no observer and no gate a run is exactly what it always was.
/// </summary>
public sealed partial class MainGame
{
    // The observers as a list, copied on subscribe and unsubscribe only, so a step builds nothing.
    private Action<RunEvent>[] _runObservers = [];

    /// <summary>Raised as a timed run starts, begins each step and reaches its result.</summary>
    public event Action<RunEvent>? RunProgress
    {
        add
        {
            if (value is not null)
            {
                _runObservers = [.. _runObservers, value];
            }
        }

        remove
        {
            var i = Array.LastIndexOf(_runObservers, value);
            if (i >= 0)
            {
                _runObservers = [.. _runObservers.AsSpan(0, i), .. _runObservers.AsSpan(i + 1)];
            }
        }
    }

    /// <summary>
    /// Asked before each step of a timed run and before its end; the run waits for the routine
    /// it returns. Null, or a routine whose first step ends it, costs no frame.
    /// </summary>
    public Func<IEnumerator?>? StepGate { get; set; }

    // An observer that fails is logged and left out; the run itself always goes on.
    private void Report(RunEventKind kind, int index, ResultState result, IReadOnlyList<IOperatorStep> ops)
    {
        var observers = _runObservers;
        if (observers.Length == 0)
        {
            return;
        }

        var e = new RunEvent(kind, index, result, ops);
        foreach (var observer in observers)
        {
            try
            {
                observer(e);
            }
            catch (Exception ex)
            {
                World.Log.Exception(ex, "RunProgress observer " + observer.Method.DeclaringType?.Name);
            }
        }
    }

    private IEnumerator? Gate() => StepGate?.Invoke();
}
