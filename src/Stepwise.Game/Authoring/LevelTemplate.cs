using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Stepwise.Game.Authoring;

/// <summary>
/// The scene file of a level as the game expects a level template: a root with the level component
/// (slots and palette), the "Player" holder turned to the start facing, the "UFO" holder, then one
/// child per node named by the node syntax. The shipped levels and the made ones are both written
/// by it, so a made level opens exactly as a shipped one does.
/// </summary>
public static partial class LevelTemplate
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    /// <summary>The scene text of a level with these rules and nodes (object name and grid place, in child order).</summary>
    /// <remarks>The "My block" slots are written only where a level has them, so every older level's file stays as it was.</remarks>
    public static string SceneText(string name, int maxStep, IReadOnlyList<OperatorType> operators, float facing, IEnumerable<(string ObjectName, Vec3i Position)> nodes, int routineStep = 0)
    {
        var ops = new JsonArray();
        foreach (var op in operators)
        {
            ops.Add(op.ToString());
        }

        var children = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Player",
                ["transform"] = new JsonObject { ["rotation"] = Vec(0, facing, 0) },
            },
            new JsonObject { ["name"] = "UFO" },
        };
        foreach (var (objectName, p) in nodes)
        {
            children.Add(new JsonObject
            {
                ["name"] = objectName,
                ["transform"] = new JsonObject { ["position"] = Vec(p.X, p.Y, p.Z) },
            });
        }

        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray
            {
                new JsonObject
                {
                    ["type"] = "SceneSetting",
                    ["fields"] = Fields(maxStep, routineStep, ops),
                },
            },
            ["children"] = children,
        };
        var file = new JsonObject { ["version"] = SceneLoader.FormatVersion, ["roots"] = new JsonArray { root } };
        var text = file.ToJsonString(_indented).Replace("\r\n", "\n", StringComparison.Ordinal);

        // Vectors on one line keep the files short and their diffs readable.
        return NumberArray().Replace(text, m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]") + "\n";
    }

    /// <summary>The scene text of a made level.</summary>
    public static string SceneText(string name, LevelDesign design) =>
        SceneText(name, design.Slots, design.Blocks, design.Facing, Nodes(design));

    /// <summary>The made level's nodes in child order: the start and the goal first, then the rest as placed.</summary>
    public static List<(string ObjectName, Vec3i Position)> Nodes(LevelDesign design)
    {
        var nodes = new List<(string, Vec3i)>(design.Tiles.Count);
        foreach (var t in design.Tiles)
        {
            if (t.Kind is TileKind.Start or TileKind.Goal)
            {
                nodes.Add((t.ObjectName, t.Position));
            }
        }

        foreach (var t in design.Tiles)
        {
            if (t.Kind is not (TileKind.Start or TileKind.Goal))
            {
                nodes.Add((t.ObjectName, t.Position));
            }
        }

        return nodes;
    }

    private static JsonObject Fields(int maxStep, int routineStep, JsonArray operators)
    {
        var fields = new JsonObject { ["_maxStep"] = maxStep };
        if (routineStep > 0)
        {
            fields["_routineStep"] = routineStep;
        }

        fields["_operators"] = operators;
        return fields;
    }

    private static JsonArray Vec(float x, float y, float z) => [Num(x), Num(y), Num(z)];

    private static JsonNode Num(float v) =>
        MathF.Round(v) == v ? JsonValue.Create((int)v) : JsonValue.Create(double.Parse(v.ToString("0.###", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));

    [GeneratedRegex(@"\[\s*(-?[0-9.]+(?:\s*,\s*-?[0-9.]+)*)\s*\]")]
    private static partial Regex NumberArray();
}
