namespace Stepwise.Game.Level;

/// <summary>Where a run on a <see cref="LevelBoard"/> stands: the logical position and facing, the level counter and the open gates (one bit each).</summary>
public readonly record struct BoardState(Vec3 Pos, Vec3 Dir, int Counter, ulong Open);
