using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Stepwise.Tools;
using Stepwise.Engine.Hosting;

namespace Stepwise.LevelSolver;

public static class Program
{
    public static int Main(string[] args)
    {
        var resourcesOption = new Option<string?>("--resources") { Description = "The assets' Resources folder (default: the repository's)", HelpName = "DIR" };
        var marksOption = new Option<string?>("--loop-marks") { Description = "The table of levels that need a loop (default: tables/SceneLoops.txt)", HelpName = "FILE" };
        var markdownOption = new Option<string?>("--markdown") { Description = "Also write the levels page to FILE", HelpName = "FILE" };
        var parOption = new Option<string?>("--par") { Description = "Also write the table of shortest strips the game rates stars by to FILE", HelpName = "FILE" };
        var tryOption = new Option<string[]>("--try")
        {
            Description = "Only run STRIP on level LEVEL (numbered from 1) and print the result",
            HelpName = "LEVEL STRIP",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        tryOption.Validators.Add(r =>
        {
            if (r.Tokens.Count == 2 && !int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                r.AddError($"--try: \"{r.Tokens[0].Value}\" is not a level number");
            }
        });
        var root = new RootCommand("Checks and solves every level of the level table; exit code 1 when a level has a problem.")
        {
            resourcesOption, marksOption, markdownOption, parOption, tryOption,
        };
        return ToolCommandLine.Run(root, args, parsed =>
        {
            var attempt = parsed.GetValue(tryOption);
            return Run(
                parsed.GetValue(resourcesOption),
                parsed.GetValue(marksOption),
                parsed.GetValue(markdownOption),
                parsed.GetValue(parOption),
                attempt is { Length: 2 } a ? (int.Parse(a[0], CultureInfo.InvariantCulture), a[1]) : null);
        });
    }

    private static int Run(string? resources, string? marks, string? markdown, string? par, (int Level, string Strip)? attempt)
    {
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
