using System.Diagnostics;
using Stepwise.Engine.Hosting;

namespace Stepwise.LevelSolver;

public static class Program
{
    public static int Main(string[] args)
    {
        string? markdown = null;
        string? resources = null;
        string? marks = null;
        string? par = null;
        (int Level, string Strip)? attempt = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--markdown" when i + 1 < args.Length:
                    markdown = args[++i];
                    break;
                case "--resources" when i + 1 < args.Length:
                    resources = args[++i];
                    break;
                case "--par" when i + 1 < args.Length:
                    par = args[++i];
                    break;
                case "--try" when i + 2 < args.Length:
                    attempt = (int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), args[i + 2]);
                    i += 2;
                    break;
                case "--loop-marks" when i + 1 < args.Length:
                    marks = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Stepwise.LevelSolver [--resources DIR] [--loop-marks FILE] [--markdown FILE] [--par FILE] [--try LEVEL STRIP]");
                    Console.Error.WriteLine("  checks and solves every level of the level table; exit code 1 when a level has a problem");
                    return 2;
            }
        }

        resources ??= Path.Combine(AppInfo.FindAssetsRoot(), "Resources");
        marks ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Path.Combine(resources, "..")))!, "tables", "SceneLoops.txt");
        if (attempt is { } a)
        {
            return Try(resources, a.Level, a.Strip);
        }

        var loopMarks = LoopMarks.Read(marks);
        var clock = Stopwatch.StartNew();
        var reports = LevelChecker.CheckAll(resources, loopMarks, r => Console.WriteLine(ReportTable.Line(r)));
        clock.Stop();
        Console.WriteLine();
        Console.Write(ReportTable.Markdown(reports, clock.Elapsed));
        if (markdown is not null)
        {
            var levelsDir = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(marks))!, "..", "levels");
            File.WriteAllText(markdown, ReportTable.Document(reports, clock.Elapsed, ReadCurriculum(levelsDir)));
        }

        if (par is not null)
        {
            File.WriteAllText(par, ParFile.Text(reports));
        }

        var bad = reports.FindAll(r => !r.Ok);
        foreach (var r in bad)
        {
            foreach (var p in r.Problems)
            {
                Console.Error.WriteLine($"{r.Label}: {p}");
            }
        }

        return bad.Count == 0 ? 0 : 1;
    }

    // Runs one strip on one level (numbered from 1, as the game shows it) and prints the result.
    private static int Try(string resources, int level, string text)
    {
        using var world = new LevelWorld(resources);
        if (!world.Levels.TryGetValue(level - 1, out var row))
        {
            Console.Error.WriteLine($"no level {level}");
            return 2;
        }

        var strip = Block.Parse(text);
        var result = StripSearch.Judge(world, world.LoadTemplate(row), row.id, strip);
        Console.WriteLine($"level {level}, {Block.Describe(strip)} ({Block.SlotsOf(strip)} slots): {result}");
        return result == Stepwise.Game.Game.ResultState.Win ? 0 : 1;
    }

    // Title and idea of each level source, for the levels page; nothing when the sources are not there.
    private static List<(string Title, string Idea)> ReadCurriculum(string levelsDir)
    {
        var list = new List<(string, string)>();
        if (!Directory.Exists(levelsDir))
        {
            return list;
        }

        var files = Directory.GetFiles(levelsDir, "*.txt");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            string title = "?", idea = "?";
            foreach (var line in File.ReadLines(f))
            {
                if (line.StartsWith("title:", StringComparison.Ordinal))
                {
                    title = line[6..].Trim();
                }
                else if (line.StartsWith("idea:", StringComparison.Ordinal))
                {
                    idea = line[5..].Trim();
                }
            }

            list.Add((title, idea));
        }

        return list;
    }
}
