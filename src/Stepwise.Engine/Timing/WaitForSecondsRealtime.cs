namespace Stepwise.Engine.Timing;

/// <summary>Yielded from a sequence: resume after this many unscaled seconds (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : TimedWait(seconds);
