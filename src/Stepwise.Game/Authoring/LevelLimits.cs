namespace Stepwise.Game.Authoring;

/// <summary>The bounds every made level and every level file is held to.</summary>
public static class LevelLimits
{
    /// <summary>A level or pack file is refused above this size, before it is parsed.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>Cells across and along the board.</summary>
    public const int BoardSide = 16;

    /// <summary>Tile heights are 0 up to this, less one.</summary>
    public const int Heights = 4;

    public const int MaxLevelsPerPack = 100;

    public const int MaxTitleLength = 40;

    public const int MinSlots = 1;

    /// <summary>As many slots as the program strip shows on one row.</summary>
    public const int MaxSlots = 20;

    /// <summary>Counter steps and gate values stay small enough to read on a tile.</summary>
    public const int MaxValue = 9;
}
