namespace Stepwise.Game.Authoring;

/// <summary>
/// A level as a teacher or a child makes it: title, rules and tiles. A plain value that the editor
/// screen, the level files, the checker and the play of a made level all read.
/// </summary>
public sealed class LevelDesign
{
    public string Title { get; set; } = string.Empty;

    /// <summary>Program slots of the level.</summary>
    public int Slots { get; set; } = 5;

    /// <summary>Blocks the palette offers, in palette order.</summary>
    public List<OperatorType> Blocks { get; init; } = [OperatorType.Forward, OperatorType.TrunRight, OperatorType.TrunLelt];

    /// <summary>Start facing in degrees about the vertical axis: 0 away from the player (+z), 90 to the right.</summary>
    public int Facing { get; set; }

    public List<Tile> Tiles { get; init; } = [];

    public LevelDesign Clone() => new()
    {
        Title = Title,
        Slots = Slots,
        Blocks = [.. Blocks],
        Facing = Facing,
        Tiles = [.. Tiles],
    };

    /// <summary>The tile at <paramref name="position"/>, if any.</summary>
    public Tile? TileAt(Vec3i position)
    {
        foreach (var t in Tiles)
        {
            if (t.Position == position)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Whether this design and <paramref name="other"/> describe the same level.</summary>
    public bool SameAs(LevelDesign other) =>
        Title == other.Title && Slots == other.Slots && Facing == other.Facing
        && Blocks.SequenceEqual(other.Blocks) && Tiles.SequenceEqual(other.Tiles);

    /// <summary>
    /// The first thing that keeps this design from being a playable level, in words a teacher
    /// reads ("the board has no start"); null when it is playable.
    /// </summary>
    public string? Problem() => StructureProblem(out var counts) ?? PlayProblem(counts);

    /// <summary>The first thing that no level file may hold (out of bounds, unknown, twice), even an unfinished draft.</summary>
    public string? StructureProblem() => StructureProblem(out _);

    private string? StructureProblem(out (int Starts, int Goals, int Ins, int Outs) counts)
    {
        counts = default;
        if (Title.Length > LevelLimits.MaxTitleLength)
        {
            return $"the title is longer than {LevelLimits.MaxTitleLength} characters";
        }

        foreach (var c in Title)
        {
            if (char.IsControl(c))
            {
                return "the title holds a control character";
            }
        }

        if (Slots is < LevelLimits.MinSlots or > LevelLimits.MaxSlots)
        {
            return $"the level has {Slots} program slots; it can have {LevelLimits.MinSlots} to {LevelLimits.MaxSlots}";
        }

        if (Facing is not (0 or 90 or 180 or 270))
        {
            return $"the start facing is {Facing} degrees; it can be 0, 90, 180 or 270";
        }

        if (Blocks.Count == 0)
        {
            return "the level offers no blocks";
        }

        var seenBlocks = new HashSet<OperatorType>();
        foreach (var b in Blocks)
        {
            if (!Enum.IsDefined(b))
            {
                return $"the block number {(int)b} is unknown";
            }

            if (!seenBlocks.Add(b))
            {
                return $"the block {b} is offered twice";
            }
        }

        var taken = new HashSet<Vec3i>();
        int starts = 0, goals = 0, ins = 0, outs = 0;
        foreach (var t in Tiles)
        {
            var p = t.Position;
            if (p.X is < 0 or >= LevelLimits.BoardSide || p.Z is < 0 or >= LevelLimits.BoardSide)
            {
                return $"a tile at {p} lies outside the {LevelLimits.BoardSide}×{LevelLimits.BoardSide} board";
            }

            if (p.Y is < 0 or >= LevelLimits.Heights)
            {
                return $"a tile at {p} is at height {p.Y}; heights are 0 to {LevelLimits.Heights - 1}";
            }

            if (!Enum.IsDefined(t.Kind))
            {
                return $"the tile at {p} is of an unknown kind";
            }

            if (!taken.Add(p))
            {
                return $"two tiles stand at {p}";
            }

            if (Tile.HasValue(t.Kind))
            {
                var min = t.Kind == TileKind.Gate ? -LevelLimits.MaxValue : 1;
                if (t.Value < min || t.Value > LevelLimits.MaxValue)
                {
                    return $"the {t.Kind} tile at {p} has the number {t.Value}; it can be {min} to {LevelLimits.MaxValue}";
                }
            }
            else if (t.Value != 0)
            {
                return $"the {t.Kind} tile at {p} carries a number, which only counters and gates have";
            }

            starts += t.Kind == TileKind.Start ? 1 : 0;
            goals += t.Kind == TileKind.Goal ? 1 : 0;
            ins += t.Kind == TileKind.TeleporterIn ? 1 : 0;
            outs += t.Kind == TileKind.TeleporterOut ? 1 : 0;
        }

        counts = (starts, goals, ins, outs);
        return null;
    }

    private static string? PlayProblem((int Starts, int Goals, int Ins, int Outs) counts)
    {
        var (starts, goals, ins, outs) = counts;

        if (starts == 0)
        {
            return "the board has no start";
        }

        if (goals == 0)
        {
            return "the board has no goal";
        }

        if (starts > 1)
        {
            return $"the board has {starts} starts; it needs one";
        }

        if (goals > 1)
        {
            return $"the board has {goals} goals; it needs one";
        }

        if (ins > 0 && outs == 0)
        {
            return "a teleporter has no other end to send the explorer to";
        }

        if (outs > 0 && ins == 0)
        {
            return "a teleporter end has no teleporter that sends to it";
        }

        if (outs > 1)
        {
            return "the board has more than one teleporter end; every teleporter sends to the one end";
        }

        return null;
    }
}
