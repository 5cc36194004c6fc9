namespace Stepwise.Game.Level;

/// <summary>How a run ended: the result, the index of the step it came at (−1 for an empty program) and why it failed.</summary>
public readonly record struct RunOutcome(ResultState Result, int Step, FailReason Reason);
