using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;

namespace Stepwise.LevelMaker;

/// <summary>
/// Writes a level's scene file from its source, as the game expects a level template: a root with
/// the level component (slots and palette), the "Player" holder turned to the start facing, the
/// "UFO" holder, then one child per node named by the node syntax. The node models, the character
/// and the UFO come from the model table when the game opens the level.
/// </summary>
public static partial class LevelBuilder
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    public static string Write(string name, LevelSource source)
    {
        var operators = new JsonArray();
        foreach (var op in source.Operators)
        {
            operators.Add(op.ToString());
        }

        var children = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Player",
                ["transform"] = new JsonObject { ["rotation"] = Vec(0, source.Facing, 0) },
            },
            new JsonObject { ["name"] = "UFO" },
        };
        foreach (var n in source.Nodes)
        {
            var node = new JsonObject
            {
                ["name"] = n.ObjectName,
                ["transform"] = new JsonObject { ["position"] = Vec(n.Position.X, n.Position.Y, n.Position.Z) },
            };
            children.Add(node);
        }

        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "SceneSetting",
                    ["fields"] = Fields(source, operators),
                },
            },
            ["children"] = children,
        };
        var file = new JsonObject { ["version"] = SceneLoader.FormatVersion, ["roots"] = new JsonArray { root } };
        var text = file.ToJsonString(_indented).Replace("\r\n", "\n", StringComparison.Ordinal);

        // Vectors on one line keep the files short and their diffs readable.
        return NumberArray().Replace(text, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]") + "\n";
    }

    /// <summary>Reads a written level back through the game's scene loader; throws what the game would meet.</summary>
    public static GameObject ReadBack(World world, string json, string fileName) => SceneLoader.LoadTemplate(world, json, fileName);

    // The "My block" slots only where the level has them, so every older level's file stays as it was.
    private static JsonObject Fields(LevelSource source, JsonArray operators)
    {
        var fields = new JsonObject { ["_maxStep"] = source.MaxStep };
        if (source.RoutineStep > 0)
        {
            fields["_routineStep"] = source.RoutineStep;
        }

        fields["_operators"] = operators;
        return fields;
    }

    private static JsonArray Vec(float x, float y, float z) => [Num(x), Num(y), Num(z)];

    private static JsonNode Num(float v) =>
        MathF.Round(v) == v ? JsonValue.Create((int)v) : JsonValue.Create(double.Parse(v.ToString("0.###", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

    [GeneratedRegex(@"\[\s*(-?[0-9.]+(?:\s*,\s*-?[0-9.]+)*)\s*\]")]
    private static partial Regex NumberArray();

    /// <summary>Every point of the board that the camera must show.</summary>
    public static List<Vec3> BoardPoints(LevelSource source) => CameraFraming.BoardPoints(source.Nodes);
}
