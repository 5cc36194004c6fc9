using System.Collections;

namespace Stepwise.Engine.Timing;

/// <summary>
/// Yielded from a sequence: resume after this many unscaled seconds (ignores the time scale).
/// Like <see cref="WaitForSeconds"/> it can stand where a routine is expected.
/// </summary>
public sealed class WaitForSecondsRealtime(float seconds) : IEnumerator
{
    public float Seconds { get; } = seconds;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => false;

    void IEnumerator.Reset()
    {
    }
}
