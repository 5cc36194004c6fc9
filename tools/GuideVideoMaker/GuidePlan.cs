using Stepwise.LevelSolver;

namespace Stepwise.GuideVideoMaker;

/// <summary>One guide video to make: the level (0-based id), the strip the pointer builds, and where the video goes.</summary>
public sealed record GuidePlan(int Id, IReadOnlyList<Block> Strip, string OutputPath)
{
    /// <summary>The level as the player sees it, counting from 1.</summary>
    public int Number => Id + 1;
}
