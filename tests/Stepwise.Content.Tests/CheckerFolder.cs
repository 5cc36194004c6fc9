using System.Globalization;
using Stepwise.ConfigBaker;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Game.Game;

namespace Stepwise.Content.Tests;

/// <summary>
/// A resources folder of its own for the checker's small fixtures: the real models and model
/// table, level files written by the test, and a level table baked from the rows it gives.
/// </summary>
public sealed class CheckerFolder : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stepwise-content-" + Guid.NewGuid().ToString("N"));
    private readonly string _repo = Path.GetDirectoryName(AppInfo.FindAssetsRoot())!;

    public CheckerFolder()
    {
        // The real models and model table, so the cached model table is the one every test sees.
        CopyFolder(Path.Combine(_repo, "assets", "Resources", "Prefabs", "Models"), Path.Combine(Resources, "Prefabs", "Models"));
        Directory.CreateDirectory(Path.Combine(_root, "tables"));
        File.Copy(Path.Combine(_repo, "tables", "ModelConfig.tsv"), Path.Combine(_root, "tables", "ModelConfig.tsv"));
        Table();
    }

    public string Resources => Path.Combine(_root, "Resources");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Writes level file "Prefabs/Levels/<paramref name="name"/>".</summary>
    public void Level(string name, string json)
    {
        var dir = Path.Combine(Resources, "Prefabs", "Levels");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".scene.json"), json);
    }

    /// <summary>Bakes a level table of <paramref name="rows"/>.</summary>
    public void Table(params (int Id, string Scene, string Video)[] rows)
    {
        var tsv = "id\tscene_name\tcamera_size\tcamera_position\tcamera_rotation\tguide_video\tauto_play\n"
            + string.Concat(rows.Select(r => $"{r.Id}\t{r.Scene}\t5\t0,0,0\t40,45,0\t{r.Video}\tfalse\n"));
        File.WriteAllText(Path.Combine(_root, "tables", "SceneConfig.tsv"), tsv);
        Assert.Equal(0, Baker.Run(Path.Combine(_root, "tables"), Path.Combine(Resources, "Configs"), TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// A level whose floor is the way <paramref name="walk"/> goes from the start facing north
    /// ("F R F" by the game's own moves), the goal where it ends, and the <paramref name="extra"/>
    /// nodes ("Name,param=v@x,y,z") on top; the palette and slots as given.
    /// </summary>
    public static string Walked(string walk, int maxStep, string ops, int routineStep = 0, params string[] extra)
    {
        var pos = Vec3.Zero;
        var dir = Vec3.UnitZ;
        var cells = new List<Vec3i>();
        foreach (var c in walk.Replace(" ", string.Empty, StringComparison.Ordinal))
        {
            MainGame.ExecuteOperator(ref pos, ref dir, c switch { 'F' => OperatorType.Forward, 'B' => OperatorType.Back, 'R' => OperatorType.TrunRight, _ => OperatorType.TrunLelt });
            var cell = new Vec3i((int)MathF.Round(pos.X), 1, (int)MathF.Round(pos.Z));
            if (cells.Count == 0 || cells[^1] != cell)
            {
                cells.Add(cell);
            }
        }

        var nodes = new List<string> { Node("Start", new Vec3i(0, 1, 0)) };
        var taken = extra.Select(e => e.Split('@')[1]).ToHashSet();
        for (var i = 0; i < cells.Count; i++)
        {
            var at = $"{cells[i].X},{cells[i].Y},{cells[i].Z}";
            if (!taken.Contains(at) && cells[i] != new Vec3i(0, 1, 0) && cells.IndexOf(cells[i]) == i)
            {
                nodes.Add(Node(i == cells.Count - 1 ? "End" : "Node", cells[i]));
            }
        }

        foreach (var e in extra)
        {
            var p = e.Split('@')[1].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            nodes.Add(Node(e.Split('@')[0], new Vec3i(p[0], p[1], p[2])));
        }

        return $$"""
            { "version": 1, "roots": [ { "name": "L", "components": [ { "type": "SceneSetting", "fields": { "_maxStep": {{maxStep}}, "_routineStep": {{routineStep}}, "_operators": [{{string.Join(", ", ops.Split(' ').Select(o => $"\"{o}\""))}}] } } ],
              "children": [ { "name": "Player" }, { "name": "UFO" }, {{string.Join(", ", nodes)}} ] } ] }
            """;
    }

    private static string Node(string name, Vec3i at) => $"{{ \"name\": \"{name}\", \"transform\": {{ \"position\": [{at.X}, {at.Y}, {at.Z}] }} }}";

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }
}
