namespace Stepwise.Game.Game;

/// <summary>What a timed run reports as it goes: its start, each step it begins, and its result.</summary>
public readonly record struct RunEvent(RunEventKind Kind, int Index, ResultState Result, IReadOnlyList<IOperatorStep> Ops);
