using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Level;

namespace Stepwise.LevelMaker;

/// <summary>
/// Makes every level from its source: the level files, the level table's rows, the needs marks, and
/// the baked table blobs. Levels are numbered in the sorted order of their source files.
/// </summary>
public static class LevelMakerRun
{
    public const string LevelFolder = "Prefabs/Levels";
    public const string VideoFolder = "Videos";
    public const string NeedsFile = "SceneNeeds.txt";

    /// <summary>The sources of <paramref name="levelsDir"/> in level order.</summary>
    public static List<LevelSource> ReadAll(string levelsDir)
    {
        var files = Directory.GetFiles(levelsDir, "*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        var list = new List<LevelSource>(files.Length);
        foreach (var f in files)
        {
            list.Add(LevelSourceReader.ReadFile(f));
        }

        return list;
    }

    /// <summary>Resource path of level <paramref name="id"/> (0-based): "Prefabs/Levels/Level_01" for 0.</summary>
    public static string ScenePath(int id) => $"{LevelFolder}/Level_{id + 1:00}";

    /// <summary>Resource path of the guide video of level <paramref name="id"/>.</summary>
    public static string VideoPath(int id) => $"{VideoFolder}/Guide_{id + 1:00}";

    public static int Run(string repoRoot, TextWriter output, TextWriter error)
    {
        var levelsDir = Path.Combine(repoRoot, "levels");
        var resources = Path.Combine(repoRoot, "assets", "Resources");
        var tables = Path.Combine(repoRoot, "tables");
        List<LevelSource> sources;
        try
        {
            sources = ReadAll(levelsDir);
        }
        catch (LevelSourceException e)
        {
            error.WriteLine("level maker: " + e.Message);
            return 1;
        }

        ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);
        var world = new World(new EngineLog { Console = TextWriter.Null }, 1);
        var rows = new List<SceneTable.Row>();
        var needs = new List<(string, LevelSource)>();
        var outDir = Path.Combine(resources, LevelFolder);
        Directory.CreateDirectory(outDir);
        var firstGuide = true;
        for (var id = 0; id < sources.Count; id++)
        {
            var source = sources[id];
            var scene = ScenePath(id);
            var fileName = scene + SceneLoader.Extension;
            var json = LevelBuilder.Write(Path.GetFileName(scene), source);
            try
            {
                // What the game cannot read is not written.
                LevelBuilder.ReadBack(world, json, fileName);
            }
            catch (SceneFileException e)
            {
                error.WriteLine($"level maker: {source.FileName}: the written level does not load: {e.Message}");
                return 1;
            }

            WriteIfChanged(Path.Combine(resources, fileName), json);
            var (size, position) = CameraFraming.Frame(LevelBuilder.BoardPoints(source));

            // A guide row names its video only once the video exists, so no row points at nothing.
            var video = source.Guide && File.Exists(Path.Combine(resources, VideoPath(id) + ".webm")) ? VideoPath(id) : string.Empty;
            rows.Add(new SceneTable.Row(id, scene, size, position, CameraFraming.Rotation, video, video.Length > 0 && firstGuide));
            firstGuide &= video.Length == 0;
            needs.Add((scene, source));

            output.WriteLine($"{scene}: {source.FileName} \"{source.Title}\" ({source.Nodes.Count} nodes, {source.MaxStep} slots{(video.Length > 0 ? ", guide " + video : string.Empty)})");
        }

        // Level files of an earlier, longer list would otherwise stay behind as orphans.
        foreach (var f in Directory.GetFiles(outDir, "Level_*" + SceneLoader.Extension))
        {
            var name = Path.GetFileName(f);
            if (!int.TryParse(name.AsSpan(6, name.Length - 6 - SceneLoader.Extension.Length), out var n) || n < 1 || n > sources.Count)
            {
                File.Delete(f);
                output.WriteLine($"removed {name}");
            }
        }

        var tablePath = Path.Combine(tables, "SceneConfig.tsv");
        WriteIfChanged(tablePath, SceneTable.Write(File.Exists(tablePath) ? File.ReadAllText(tablePath) : null, rows));
        WriteIfChanged(Path.Combine(tables, NeedsFile), SceneTable.WriteNeeds(needs));
        output.WriteLine($"{rows.Count} levels written to {tablePath}; {needs.Count(n => n.Item2.Needs.Count > 0)} marked with ideas they need");
        return ConfigBaker.Baker.Run(tables, Path.Combine(resources, "Configs"), output, error);
    }

    private static void WriteIfChanged(string path, string text)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text)
        {
            File.WriteAllText(path, text);
        }
    }
}
