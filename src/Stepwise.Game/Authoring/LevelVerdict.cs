namespace Stepwise.Game.Authoring;

/// <summary>What the level checker says of a made level.</summary>
public enum VerdictKind
{
    /// <summary>The design is not a level yet (no start, no goal…).</summary>
    NotPlayable,

    Solvable,

    /// <summary>No program within the slots reaches the goal.</summary>
    Unsolvable,

    /// <summary>The search ran out of time before it knew.</summary>
    Unfinished,
}

/// <summary>
/// The level checker's verdict on a made level, by the game's own rules: the level is opened as
/// the game opens it, its board read as the run reads it, and the shortest program searched as
/// the hints search it. Reading the board is main-thread work; the search may run anywhere.
/// </summary>
public sealed record LevelVerdict(VerdictKind Kind, int Slots, int MaxSlots, bool LoopNeeded, string? Problem)
{
    /// <summary>How long a search of a made level may take.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(5);

    public bool Solvable => Kind == VerdictKind.Solvable;

    /// <summary>The verdict in words a teacher reads.</summary>
    public string Text => Kind switch
    {
        VerdictKind.Solvable => $"Solvable: the shortest program uses {Count(Slots)}" + (LoopNeeded ? " (a loop is needed)" : string.Empty),
        VerdictKind.Unsolvable => $"No program that fits in {Count(MaxSlots)} reaches the goal",
        VerdictKind.Unfinished => "Not sure yet: the search ran out of time before it found an answer",
        _ => "Not a level yet: " + Problem,
    };

    /// <summary>Opens <paramref name="design"/> on <paramref name="world"/> as the game would and reads its board; null with the reason when it does not open.</summary>
    public static LevelBoard? BoardOf(World world, LevelDesign design, out string? problem)
    {
        problem = design.Problem();
        if (problem is not null)
        {
            return null;
        }

        var template = SceneLoader.LoadTemplate(world, LevelTemplate.SceneText("Check", design), "Made/Check" + SceneLoader.Extension);
        var clone = MainGame.Instantiate2(template, null);
        try
        {
            var level = clone.GetComponent<SceneSetting>()!;
            if (!level.Initialize(0) || level.Player is not { } player)
            {
                problem = "the board does not open";
                return null;
            }

            var board = LevelBoard.Of(level, player.Transform.LocalPosition, player.Transform.LocalEulerAngles.Y);
            problem = board is null ? "the board has too many gates" : null;
            return board;
        }
        finally
        {
            clone.SetActive(false);
            GameObject.Destroy(clone);
            GameObject.Destroy(template);
        }
    }

    /// <summary>Searches <paramref name="board"/> for its shortest winning program within <paramref name="budget"/>.</summary>
    public static LevelVerdict Judge(LevelBoard board, TimeSpan budget, CancellationToken cancel = default)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var best = ShortestProgram.Find(board, allowLoops: true, budget, out var outOfTime, cancel);
        if (outOfTime)
        {
            return new LevelVerdict(VerdictKind.Unfinished, 0, board.MaxStep, false, null);
        }

        if (best is null)
        {
            return new LevelVerdict(VerdictKind.Unsolvable, 0, board.MaxStep, false, null);
        }

        var slots = HintBlock.SlotsOf(best);
        var hasLoop = false;
        foreach (var b in best)
        {
            hasLoop |= b.IsLoop;
        }

        // A loop is needed only when no program without one wins within the slots.
        var loopNeeded = false;
        if (hasLoop)
        {
            var left = budget - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return new LevelVerdict(VerdictKind.Unfinished, 0, board.MaxStep, false, null);
            }

            var plain = ShortestProgram.Find(board, allowLoops: false, left, out outOfTime, cancel);
            if (outOfTime)
            {
                return new LevelVerdict(VerdictKind.Unfinished, 0, board.MaxStep, false, null);
            }

            loopNeeded = plain is null;
        }

        return new LevelVerdict(VerdictKind.Solvable, slots, board.MaxStep, loopNeeded, null);
    }

    /// <summary>Both steps at once, on the calling thread.</summary>
    public static LevelVerdict Of(World world, LevelDesign design, TimeSpan budget) =>
        BoardOf(world, design, out var problem) is { } board
            ? Judge(board, budget)
            : new LevelVerdict(VerdictKind.NotPlayable, 0, design.Slots, false, problem);

    private static string Count(int slots) => slots.ToString(CultureInfo.InvariantCulture) + (slots == 1 ? " slot" : " slots");
}
