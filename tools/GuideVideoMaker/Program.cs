using System.Diagnostics;
using System.Globalization;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Raylib;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;

namespace Stepwise.GuideVideoMaker;

public static class Program
{
    public static int Main(string[] args)
    {
        string? only = null;
        string? outDir = null;
        var ffmpeg = "ffmpeg";
        string? language = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--ffmpeg" when i + 1 < args.Length:
                    ffmpeg = args[++i];
                    break;
                case "--lang" when i + 1 < args.Length && Engine.Localization.TextTable.IsKey(args[i + 1]) && !args[i + 1].Contains('.', StringComparison.Ordinal):
                    language = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Stepwise.GuideVideoMaker [--levels 1,2,...] [--out DIR] [--ffmpeg PATH] [--lang CODE]");
                    Console.Error.WriteLine("  plays each level marked \"guide: yes\" in levels/*.txt in a game window (DISPLAY must be set;");
                    Console.Error.WriteLine("  use xvfb-run) and writes assets/Resources/Videos/Guide_NN.webm; then run tools/LevelMaker.");
                    Console.Error.WriteLine("  With --lang the game speaks that language and the videos go to Videos/CODE/ (English: the default).");
                    return 2;
            }
        }

        var assets = AppInfo.FindAssetsRoot();
        var root = Path.GetDirectoryName(assets)!;
        var resources = Path.Combine(assets, "Resources");
        outDir ??= language is null or "en"
            ? Path.Combine(resources, LevelMakerRun.VideoFolder)
            : Path.Combine(resources, LevelMakerRun.VideoFolder, language);
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"guide video maker: {reason} (run it under xvfb-run)");
            return 1;
        }

        if (!Runs(ffmpeg))
        {
            Console.Error.WriteLine($"guide video maker: \"{ffmpeg}\" does not run; install the ffmpeg package");
            return 1;
        }

        List<GuidePlan> plans;
        try
        {
            plans = Plan(root, resources, outDir, only);
        }
        catch (Exception e) when (e is LevelSourceException or LevelProblemException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("guide video maker: " + e.Message);
            return 1;
        }

        var data = Directory.CreateTempSubdirectory("stepwise-guides-");
        try
        {
            var recorder = new GuideRecorder(ffmpeg, Console.Out, language);
            if (!recorder.Record(plans, data.FullName))
            {
                Console.Error.WriteLine("guide video maker: " + recorder.Failure?.Message);
                return 1;
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }

        Console.WriteLine($"{plans.Count} guide videos written to {outDir}; run tools/LevelMaker so the level table names them");
        return 0;
    }

    // The guide levels and the shortest strip that wins each, found by the level checker.
    private static List<GuidePlan> Plan(string root, string resources, string outDir, string? only)
    {
        var sources = LevelMakerRun.ReadAll(Path.Combine(root, "levels"));
        var wanted = new HashSet<int>();
        if (only is not null)
        {
            foreach (var part in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var n = int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
                if (n < 1 || n > sources.Count || !sources[n - 1].Guide)
                {
                    throw new ArgumentException($"level {n} is not a guide level");
                }

                wanted.Add(n - 1);
            }
        }

        var plans = new List<GuidePlan>();
        using var levels = new LevelWorld(resources);
        for (var id = 0; id < sources.Count; id++)
        {
            if (!sources[id].Guide || (wanted.Count > 0 && !wanted.Contains(id)))
            {
                continue;
            }

            if (!levels.Levels.TryGetValue(id, out var row))
            {
                throw new LevelProblemException($"level {id + 1} is not in the level table; run tools/LevelMaker first");
            }

            var report = LevelChecker.Check(levels, row, markedLoop: false);
            if (report.Shortest is not { } strip)
            {
                throw new LevelProblemException($"level {id + 1} cannot be won: {string.Join("; ", report.Problems)}");
            }

            plans.Add(new GuidePlan(id, strip, Path.Combine(outDir, Path.GetFileName(LevelMakerRun.VideoPath(id)) + ".webm")));
        }

        return plans;
    }

    private static bool Runs(string ffmpeg)
    {
        var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-version");
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
