/*
 * Checks every level of the level table and reports what it finds or, with --try, runs one given
 * program on one level. Main declares the options and hands ToolCommandLine.Run a callback, which
 * packs the parsed values and calls Run; Run either goes to Try or checks the levels, prints the
 * report and writes the files asked for. Exit code 0 means no problem (or a win), 1 a problem in
 * the levels or their order (or no win), and 2 input that could not be used.
 */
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
        var needsOption = new Option<string?>("--needs") { Description = "The needs marks the level maker writes (default: tables/SceneNeeds.txt)", HelpName = "FILE" };
        var marksOption = new Option<string?>("--loop-marks") { Description = "Old loop marks (\"id TAB scene\" lines): these levels must need a loop; instead of --needs", HelpName = "FILE" };
        var markdownOption = new Option<string?>("--markdown") { Description = "Also write the levels page to FILE, and its difficulty plot beside it (FILE without .md, then -difficulty.png)", HelpName = "FILE" };
        var parOption = new Option<string?>("--par") { Description = "Also write the table of shortest strips the game rates stars by to FILE", HelpName = "FILE" };
        var shortestOption = new Option<string?>("--shortest") { Description = "Also write each level's shortest program by scene name to FILE (tables/Shortest.txt)", HelpName = "FILE" };
        var tryOption = new Option<string[]>("--try")
        {
            Description = "Only run STRIP on level LEVEL (numbered from 1) and print the result; STRIP as the checker writes it, e.g. \"* *; My block: 3×(F)\"",
            HelpName = "LEVEL STRIP",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        tryOption.Validators.Add(r =>
        {
            // NumberStyles.None takes digits only, so "-3" is refused here with a message, and the
            // int.Parse in the callback below relies on that. A wrong number of values is left to
            // the option's arity.
            if (r.Tokens.Count == 2 && !int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                r.AddError($"--try: \"{r.Tokens[0].Value}\" is not a level number");
            }
        });
        var root = new RootCommand("Checks and solves every level of the level table; exit code 1 when a level has a problem.")
        {
            resourcesOption, needsOption, marksOption, markdownOption, parOption, shortestOption, tryOption,
        };
        return ToolCommandLine.Run(root, args, parsed =>
        {
            var attempt = parsed.GetValue(tryOption);
            var outputs = new Outputs(parsed.GetValue(markdownOption), parsed.GetValue(parOption), parsed.GetValue(shortestOption));
            // Without --try there are no two values to match, so the last argument is null and Run
            // checks the whole table.
            return Run(
                parsed.GetValue(resourcesOption),
                parsed.GetValue(needsOption),
                parsed.GetValue(marksOption),
                outputs,
                attempt is { Length: 2 } a ? (int.Parse(a[0], CultureInfo.InvariantCulture), a[1]) : null);
        });
    }

    private static int Run(string? resources, string? needs, string? loopMarks, Outputs outputs, (int Level, string Strip)? attempt)
    {
        resources ??= Path.Combine(AppInfo.FindAssetsRoot(), "Resources");
        // The repository root lies two folders above Resources: from /r/assets/Resources, ".."
        // gives /r/assets, whose directory is /r. The default marks and the curriculum are looked
        // up from there, so --resources also decides which "tables" and "levels" folders are read.
        var repo = Path.GetDirectoryName(Path.GetFullPath(Path.Combine(resources, "..")))!;
        // Branches off before marks and curriculum are read, as one attempt needs neither; the
        // output options have no effect with --try.
        if (attempt is { } a)
        {
            return Try(resources, a.Level, a.Strip);
        }

        NeedsMarks marks;
        try
        {
            // --loop-marks wins when both options are given. A missing file gives empty marks
            // either way, while a malformed one throws and ends the run with code 2 before any
            // level is checked.
            marks = loopMarks is not null ? NeedsMarks.LoopIds(LoopMarks.Read(loopMarks)) : NeedsMarks.Read(needs ?? Path.Combine(repo, "tables", "SceneNeeds.txt"));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var clock = Stopwatch.StartNew();
        var reports = LevelChecker.CheckAll(resources, marks, r => Console.WriteLine(ReportTable.Line(r)));
        var curriculum = Curriculum.Read(Path.Combine(repo, "levels"));
        var order = DifficultyOrder.Of(reports, curriculum);
        clock.Stop();
        Console.WriteLine();
        Console.Write(ReportTable.Markdown(reports, clock.Elapsed));
        Console.Write(ReportTable.Chapters(order));
        if (outputs.Markdown is { } markdown)
        {
            // "docs/levels.md" gives "docs/levels-difficulty.png". The page is passed only the
            // file name, so its image link holds as long as the two files stay side by side.
            var plot = Path.ChangeExtension(markdown, null) + "-difficulty.png";
            File.WriteAllBytes(plot, DifficultyPlot.Png(order));
            File.WriteAllText(markdown, ReportTable.Document(reports, clock.Elapsed, order, Path.GetFileName(plot)));
        }

        if (outputs.Par is { } par)
        {
            File.WriteAllText(par, ParFile.Text(reports));
        }

        if (outputs.Shortest is { } shortest)
        {
            File.WriteAllText(shortest, ShortestFile.Text(reports));
        }

        // The output files are already written by now, so a run that ends with code 1 still leaves
        // them updated. Problems go to standard error, apart from the tables on standard output.
        var bad = reports.FindAll(r => !r.Ok);
        foreach (var r in bad)
        {
            foreach (var p in r.Problems)
            {
                Console.Error.WriteLine($"{r.Label}: {p}");
            }
        }

        foreach (var p in order.Problems)
        {
            Console.Error.WriteLine(p);
        }

        // A problem in the play order fails the run even when each level is good by itself.
        return bad.Count == 0 && order.Problems.Count == 0 ? 0 : 1;
    }

    // Runs one program on one level (numbered from 1, as the game shows it) and prints the result.
    private static int Try(string resources, int level, string text)
    {
        using var world = new LevelWorld(resources);
        // Levels are numbered from 1 on the command line but keyed from 0 in the table: level 7 is
        // record 6, and level 0 looks up -1.
        if (!world.Levels.TryGetValue(level - 1, out var row))
        {
            Console.Error.WriteLine($"no level {level}");
            return 2;
        }

        List<Block> strip, routine;
        try
        {
            (strip, routine) = Block.ParseProgram(text);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var template = world.LoadTemplate(row);
        if (routine.Count > 0 && StripSearch.LevelFacts.Read(world, template, row.id).RoutineStep == 0)
        {
            Console.Error.WriteLine($"level {level} has no \"My block\" for a star block to run");
            return 2;
        }

        // An empty "My block" is passed as null, meaning the program brings none.
        var result = StripSearch.Judge(world, template, row.id, strip, routine.Count > 0 ? routine : null);
        Console.WriteLine($"level {level}, {ReportTable.Describe(strip, routine)} ({Block.SlotsOf(strip) + Block.SlotsOf(routine)} slots): {result}");
        return result == Stepwise.Game.Game.ResultState.Win ? 0 : 1;
    }

    /// <summary>
    /// The paths of the optional output files; a null path means that file is not written.
    /// </summary>
    private sealed record Outputs(string? Markdown, string? Par, string? Shortest);
}
