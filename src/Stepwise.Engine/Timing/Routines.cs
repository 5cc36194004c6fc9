using System.Collections;

namespace Stepwise.Engine.Timing;

/// <summary>Routines that need no iterator of their own.</summary>
public static class Routines
{
    /// <summary>A routine with no steps: yielded, it costs no frame; one instance serves everyone.</summary>
    public static IEnumerator Empty { get; } = new EmptyRoutine();

    private sealed class EmptyRoutine : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }
}
