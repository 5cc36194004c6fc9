namespace Stepwise.Game.Level;

/// <summary>Why a run failed, in the terms a child is told.</summary>
public enum FailReason
{
    /// <summary>The run did not fail.</summary>
    None,

    /// <summary>A step went where there is no ground.</summary>
    OffTheEdge,

    /// <summary>A step ran into a wall or a block.</summary>
    Bumped,

    /// <summary>The program ended before the goal was reached.</summary>
    OutOfSteps,

    /// <summary>The character stood on a gate that the counter had opened.</summary>
    ThroughGate,

    /// <summary>There was no block to run.</summary>
    EmptyProgram,
}
