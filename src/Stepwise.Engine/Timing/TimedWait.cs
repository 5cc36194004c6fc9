using System.Collections;

namespace Stepwise.Engine.Timing;

/// <summary>
/// A wait of some seconds that a sequence yields. It is a routine too, so a method that returns a
/// routine can hand back one shared wait instead of building an iterator each time; the scheduler
/// reads it as the wait (stepped by hand it has no steps).
/// </summary>
public abstract class TimedWait(float seconds) : IEnumerator
{
    public float Seconds { get; } = seconds;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => false;

    void IEnumerator.Reset()
    {
    }
}
