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
                case "--loop-marks" when i + 1 < args.Length:
                    marks = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Stepwise.LevelSolver [--resources DIR] [--loop-marks FILE] [--markdown FILE] [--par FILE]");
                    Console.Error.WriteLine("  checks and solves every level of the level table; exit code 1 when a level has a problem");
                    return 2;
            }
        }

        resources ??= Path.Combine(AppInfo.FindAssetsRoot(), "Resources");
        marks ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Path.Combine(resources, "..")))!, "tables", "SceneLoops.txt");
        var loopMarks = LoopMarks.Read(marks);
        var clock = Stopwatch.StartNew();
        var reports = LevelChecker.CheckAll(resources, loopMarks, r => Console.WriteLine(ReportTable.Line(r)));
        clock.Stop();
        Console.WriteLine();
        Console.Write(ReportTable.Markdown(reports, clock.Elapsed));
        if (markdown is not null)
        {
            File.WriteAllText(markdown, ReportTable.Document(reports, clock.Elapsed));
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
}
