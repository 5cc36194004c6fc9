using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Level;

namespace Stepwise.LevelMaker;

/// <summary>
/// Makes every level from its source: the level files, the level table's rows, the chapter and
/// title tables, the needs marks, and the baked table blobs. Levels are numbered in the play
/// order of "levels/curriculum.txt"; each keeps the prefab and guide named by its file's number.
/// </summary>
public static class LevelMakerRun
{
    public const string LevelFolder = "Prefabs/Levels";
    public const string VideoFolder = "Videos";
    public const string NeedsFile = "SceneNeeds.txt";

    /// <summary>The sources of <paramref name="levelsDir"/> in play order (level table id order).</summary>
    public static List<LevelSource> ReadAll(string levelsDir) => ReadCurriculum(levelsDir).Sources;

    /// <summary>The sources in play order and the chapters, from the curriculum and the level files.</summary>
    /// <exception cref="LevelSourceException">The curriculum or a level source cannot be read.</exception>
    public static (List<LevelSource> Sources, List<CurriculumChapter> Chapters) ReadCurriculum(string levelsDir)
    {
        var names = Curriculum.LevelNames(levelsDir);
        var path = Path.Combine(levelsDir, Curriculum.FileName);
        if (!File.Exists(path))
        {
            throw new LevelSourceException($"{Curriculum.FileName}: missing; it gives the play order and the chapters of levels/*.txt");
        }

        var chapters = Curriculum.Parse(File.ReadAllText(path), names);
        var list = new List<LevelSource>(names.Count);
        foreach (var c in chapters)
        {
            foreach (var name in c.Levels)
            {
                list.Add(LevelSourceReader.ReadFile(Path.Combine(levelsDir, name + ".txt")));
            }
        }

        return (list, chapters);
    }

    /// <summary>The file number of a source ("25-straight-road.txt" is 25).</summary>
    public static int Number(LevelSource source) =>
        Curriculum.Number(Path.GetFileNameWithoutExtension(source.FileName))
        ?? throw new LevelSourceException($"{source.FileName}: the file name does not start with its number");

    /// <summary>Resource path of a level's prefab, by its file's number: "Prefabs/Levels/Level_25".</summary>
    public static string ScenePath(LevelSource source) => ScenePath(Number(source));

    /// <summary>Resource path of the prefab of level file number <paramref name="number"/>.</summary>
    public static string ScenePath(int number) => $"{LevelFolder}/Level_{number:00}";

    /// <summary>Resource path of a level's guide video, by its file's number: "Videos/Guide_25".</summary>
    public static string VideoPath(LevelSource source) => $"{VideoFolder}/Guide_{Number(source):00}";

    public static int Run(string repoRoot, TextWriter output, TextWriter error)
    {
        var levelsDir = Path.Combine(repoRoot, "levels");
        var resources = Path.Combine(repoRoot, "assets", "Resources");
        var tables = Path.Combine(repoRoot, "tables");
        List<LevelSource> sources;
        List<CurriculumChapter> chapters;
        try
        {
            (sources, chapters) = ReadCurriculum(levelsDir);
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
            var scene = ScenePath(source);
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
            var video = source.Guide && File.Exists(Path.Combine(resources, VideoPath(source) + ".webm")) ? VideoPath(source) : string.Empty;
            rows.Add(new SceneTable.Row(id, scene, size, position, CameraFraming.Rotation, video, video.Length > 0 && firstGuide));
            firstGuide &= video.Length == 0;
            needs.Add((scene, source));

            output.WriteLine($"{scene}: {source.FileName} \"{source.Title}\" ({source.Nodes.Count} nodes, {source.MaxStep} slots{(video.Length > 0 ? ", guide " + video : string.Empty)})");
        }

        // Level files of a level no longer listed would otherwise stay behind as orphans.
        var numbers = sources.Select(Number).ToHashSet();
        foreach (var f in Directory.GetFiles(outDir, "Level_*" + SceneLoader.Extension))
        {
            var name = Path.GetFileName(f);
            if (!int.TryParse(name.AsSpan(6, name.Length - 6 - SceneLoader.Extension.Length), out var n) || !numbers.Contains(n))
            {
                File.Delete(f);
                output.WriteLine($"removed {name}");
            }
        }

        var tablePath = Path.Combine(tables, "SceneConfig.tsv");
        WriteIfChanged(tablePath, SceneTable.Write(File.Exists(tablePath) ? File.ReadAllText(tablePath) : null, rows));
        WriteIfChanged(Path.Combine(tables, NeedsFile), SceneTable.WriteNeeds(needs));
        try
        {
            WriteIfChanged(Path.Combine(tables, "ChapterConfig.tsv"), CurriculumTables.Chapters(chapters));
            WriteIfChanged(Path.Combine(tables, "LevelTitleConfig.tsv"), CurriculumTables.Titles(sources));
        }
        catch (LevelSourceException e)
        {
            error.WriteLine("level maker: " + e.Message);
            return 1;
        }

        output.WriteLine($"{chapters.Count} chapters written to {Path.Combine(tables, "ChapterConfig.tsv")}");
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
