namespace Stepwise.Engine.Timing;

/// <summary>Yielded from a sequence: resume once this many scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds) : TimedWait(seconds);
