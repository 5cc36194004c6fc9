using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Authoring;
using Stepwise.Game.Level;

namespace Stepwise.LevelMaker;

/// <summary>Writes a shipped level's scene file from its source, through the same writer as made levels.</summary>
public static class LevelBuilder
{
    public static string Write(string name, LevelSource source) =>
        LevelTemplate.SceneText(name, source.MaxStep, source.Operators, source.Facing, Nodes(source), source.RoutineStep);

    /// <summary>Reads a written level back through the game's scene loader; throws what the game would meet.</summary>
    public static GameObject ReadBack(World world, string json, string fileName) => SceneLoader.LoadTemplate(world, json, fileName);

    /// <summary>Every point of the board that the camera must show.</summary>
    public static List<Vec3> BoardPoints(LevelSource source) => CameraFraming.BoardPoints(Nodes(source));

    private static IEnumerable<(string, Vec3i)> Nodes(LevelSource source)
    {
        foreach (var n in source.Nodes)
        {
            yield return (n.ObjectName, n.Position);
        }
    }
}
