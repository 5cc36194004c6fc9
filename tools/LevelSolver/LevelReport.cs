using Stepwise.LevelMaker;

namespace Stepwise.LevelSolver;

/// <summary>What the checker found for one level.</summary>
public sealed class LevelReport
{
    public required int Id { get; init; }

    public required string SceneName { get; init; }

    /// <summary>The level source it was made from (file name without ".txt"), or null when the marks do not say.</summary>
    public string? Source { get; init; }

    public int MaxStep { get; set; }

    /// <summary>The shortest winning strip (fewest slots, then fewest steps), or null.</summary>
    public IReadOnlyList<Block>? Shortest { get; set; }

    public int ShortestSteps { get; set; }

    /// <summary>Slots of the level's "My block" strip; 0 when it has none.</summary>
    public int RoutineStep { get; set; }

    /// <summary>The "My block" strip the shortest strip's star blocks run; empty when it uses none.</summary>
    public IReadOnlyList<Block> ShortestRoutine { get; set; } = [];

    /// <summary>Slots of the shortest program, both strips together (the par); 0 when unsolved.</summary>
    public int ShortestSlots => Shortest is null ? 0 : Block.SlotsOf(Shortest) + Block.SlotsOf(ShortestRoutine);

    /// <summary>Program slots the shortest program leaves free (0: it fits exactly).</summary>
    public int Spare => Shortest is null ? 0 : MaxStep - Block.SlotsOf(Shortest);

    /// <summary>"My block" slots the shortest program leaves free; its slots when it uses none.</summary>
    public int RoutineSpare => RoutineStep - Block.SlotsOf(ShortestRoutine);

    /// <summary>The ideas the level is meant to need (its marks).</summary>
    public IReadOnlySet<LevelIdea> Needs { get; set; } = new SortedSet<LevelIdea>();

    /// <summary>For every idea the level has (in its palette or on its board), what winning without it takes.</summary>
    public SortedDictionary<LevelIdea, IdeaProof> Ideas { get; } = [];

    /// <summary>On a level with "My block": the shortest winning strip without a star block, or null when none wins.</summary>
    public IReadOnlyList<Block>? ShortestWithoutRoutine => Ideas.TryGetValue(LevelIdea.Routine, out var p) ? p.Winner : null;

    /// <summary>Winnable, but only through "My block".</summary>
    public bool RoutineNeeded => RoutineStep > 0 && Shortest is not null && ShortestWithoutRoutine is null;

    /// <summary>The shortest winning strip without a loop block, or null when none wins.</summary>
    public IReadOnlyList<Block>? ShortestWithoutLoop => Ideas.TryGetValue(LevelIdea.Loop, out var p) ? p.Winner : Shortest;

    /// <summary>The level is marked as one that must need a loop.</summary>
    public bool MarkedLoop => Needs.Contains(LevelIdea.Loop);

    /// <summary>Programs of the palette within the shortest program's slots (see <see cref="ProgramCount"/>); 0 when unsolved.</summary>
    public double Difficulty { get; set; }

    /// <summary>The board and program the near-copy rule compares; null when the level did not open.</summary>
    public BoardShape? Shape { get; set; }

    /// <summary>The most alike other level, and how alike (see <see cref="BoardShape.Likeness"/>).</summary>
    public (LevelReport Level, double Likeness)? Nearest { get; set; }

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

    /// <summary>True when no strip within the slots wins without <paramref name="idea"/> (and one wins with it).</summary>
    public bool Necessary(LevelIdea idea) => Shortest is not null && Ideas.TryGetValue(idea, out var p) && p.Winner is null;
}

/// <summary>The shortest strip that wins with an idea taken away (and the "My block" its star blocks run), or null when none does.</summary>
public sealed record IdeaProof(IReadOnlyList<Block>? Winner, IReadOnlyList<Block> Routine);
