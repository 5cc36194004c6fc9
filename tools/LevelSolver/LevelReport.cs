namespace Stepwise.LevelSolver;

/// <summary>What the checker found for one level.</summary>
public sealed class LevelReport
{
    public required int Id { get; init; }

    public required string SceneName { get; init; }

    public int MaxStep { get; set; }

    /// <summary>The shortest winning strip (fewest slots, then fewest steps), or null.</summary>
    public IReadOnlyList<Block>? Shortest { get; set; }

    public int ShortestSteps { get; set; }

    /// <summary>Slots of the level's "My block" strip; 0 when it has none.</summary>
    public int RoutineStep { get; set; }

    /// <summary>The "My block" strip the shortest strip's star blocks run; empty when it uses none.</summary>
    public IReadOnlyList<Block> ShortestRoutine { get; set; } = [];

    /// <summary>On a level with "My block": the shortest winning strip without a star block, or null when none wins.</summary>
    public IReadOnlyList<Block>? ShortestWithoutRoutine { get; set; }

    /// <summary>Winnable, but only through "My block".</summary>
    public bool RoutineNeeded => RoutineStep > 0 && Shortest is not null && ShortestWithoutRoutine is null;

    /// <summary>The shortest winning strip without a loop block, or null when none wins.</summary>
    public IReadOnlyList<Block>? ShortestWithoutLoop { get; set; }

    /// <summary>The level is marked as one that must need a loop.</summary>
    public bool MarkedLoop { get; set; }

    /// <summary>Dry runs made for this level, each on a fresh instance.</summary>
    public int Runs { get; set; }

    public TimeSpan Time { get; set; }

    /// <summary>Everything wrong with the level; empty for a good level.</summary>
    public List<string> Problems { get; } = [];

    public bool Solvable => Shortest is not null;

    /// <summary>Winnable, but only with a loop.</summary>
    public bool LoopNeeded => Shortest is not null && ShortestWithoutLoop is null;

    public bool Ok => Problems.Count == 0;

    /// <summary>"Level_05 (id 4)".</summary>
    public string Label => $"{Path.GetFileName(SceneName)} (id {Id})";
}
