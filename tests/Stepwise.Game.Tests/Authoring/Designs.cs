using Stepwise.Engine.Maths;
using Stepwise.Game.Authoring;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Authoring;

/// <summary>Small made levels the authoring tests share.</summary>
internal static class Designs
{
    /// <summary>Start, three floors and the goal in a line, facing the goal: four forwards win.</summary>
    public static LevelDesign Line(string title = "A short walk") => new()
    {
        Title = title,
        Slots = 5,
        Blocks = [OperatorType.Forward, OperatorType.TrunRight, OperatorType.TrunLelt],
        Tiles =
        [
            new Tile(TileKind.Start, new Vec3i(0, 1, 0)),
            new Tile(TileKind.Floor, new Vec3i(0, 1, 1)),
            new Tile(TileKind.Floor, new Vec3i(0, 1, 2)),
            new Tile(TileKind.Floor, new Vec3i(0, 1, 3)),
            new Tile(TileKind.Goal, new Vec3i(0, 1, 4)),
        ],
    };

    /// <summary>Every kind of tile on one board, with a number where the kind has one.</summary>
    public static LevelDesign EveryKind() => new()
    {
        Title = "Everything 全部",
        Slots = 8,
        Blocks = [OperatorType.Forward, OperatorType.Back, OperatorType.TrunRight, OperatorType.TrunLelt, OperatorType.Loop],
        Facing = 90,
        Tiles =
        [
            new Tile(TileKind.Start, new Vec3i(0, 1, 0)),
            new Tile(TileKind.Plus, new Vec3i(1, 1, 0), 2),
            new Tile(TileKind.Minus, new Vec3i(2, 1, 0), 1),
            new Tile(TileKind.Gate, new Vec3i(3, 1, 0), 1),
            new Tile(TileKind.TeleporterIn, new Vec3i(4, 1, 0)),
            new Tile(TileKind.TeleporterOut, new Vec3i(4, 1, 3)),
            new Tile(TileKind.Floor, new Vec3i(5, 2, 3)),
            new Tile(TileKind.Floor, new Vec3i(15, 0, 15)),
            new Tile(TileKind.Goal, new Vec3i(3, 1, 3)),
        ],
    };
}
