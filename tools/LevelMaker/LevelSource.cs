using Stepwise.Game.Game;

namespace Stepwise.LevelMaker;

/// <summary>A level as its text source describes it: rules, start facing, marks and nodes in child order.</summary>
public sealed class LevelSource
{
    /// <summary>The source file's name without folder ("05-first-loop.txt").</summary>
    public required string FileName { get; init; }

    public required string Title { get; init; }

    /// <summary>The title in Chinese; empty when the source gives none.</summary>
    public string TitleZh { get; init; } = string.Empty;

    /// <summary>The idea the level teaches; the first level of each idea carries the guide video.</summary>
    public required string Idea { get; init; }

    public required int MaxStep { get; init; }

    /// <summary>Slots of the "My block" strip; 0 for a level without one (and without the star block).</summary>
    public int RoutineStep { get; init; }

    public required IReadOnlyList<OperatorType> Operators { get; init; }

    /// <summary>Start facing in degrees about the vertical axis: 0 north (+z), 90 east (+x).</summary>
    public required float Facing { get; init; }

    /// <summary>The ideas the level is meant to need: the checker fails it when a strip without one wins.</summary>
    public required IReadOnlySet<LevelIdea> Needs { get; init; }

    /// <summary>The level is meant to need a loop ("loop: needed" or "needs: loop").</summary>
    public bool NeedsLoop => Needs.Contains(LevelIdea.Loop);

    /// <summary>The level gets a guide video.</summary>
    public required bool Guide { get; init; }

    public required IReadOnlyList<LevelNode> Nodes { get; init; }
}
