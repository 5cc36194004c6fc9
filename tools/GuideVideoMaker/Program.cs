/*
 * Turns the levels marked as guides into videos: it parses the options, works out the winning
 * strip for each guide level, and has one GuideRecorder play and encode them all. Run is the path
 * everything takes, and its order matters: the display and ffmpeg are probed first, then Plan
 * builds the complete list, so a missing tool or a bad level stops the tool before a window opens.
 * Recording follows, and old videos are removed only after it has succeeded. Expected failures end
 * as one line on the error stream and exit code 1.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Raylib;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;
using Stepwise.Tools;

namespace Stepwise.GuideVideoMaker;

public static class Program
{
    public static int Main(string[] args)
    {
        var levelsOption = new Option<string?>("--levels") { Description = "Only the guide levels whose files start with these numbers: 1,25,...", HelpName = "LIST" };
        var outOption = new Option<string?>("--out") { Description = "Folder for the videos (default: assets/Resources/Videos)", HelpName = "DIR" };
        var ffmpegOption = new Option<string>("--ffmpeg") { Description = "The ffmpeg to encode with", HelpName = "PATH", DefaultValueFactory = _ => "ffmpeg" };
        var langOption = new Option<string?>("--lang") { Description = "The game speaks this language, and the videos go to Videos/CODE/ (default: English, into Videos/)", HelpName = "CODE" };
        // Checked while the command line is parsed, so an unknown code is refused before Run
        // starts. Without the option the value is null and passes.
        langOption.Validators.Add(static r =>
        {
            if (r.GetValueOrDefault<string?>() is { } code && !GameComposition.LanguageCodes().Contains(code))
            {
                r.AddError($"--lang wants one of {string.Join(", ", GameComposition.LanguageCodes())} (got \"{code}\")");
            }
        });
        var root = new RootCommand(
            "Plays each level marked \"guide: yes\" in levels/*.txt in a game window (DISPLAY must be set; use xvfb-run) "
            + "and writes assets/Resources/Videos/Guide_NN.webm; then run tools/LevelMaker.")
        {
            levelsOption, outOption, ffmpegOption, langOption,
        };
        return ToolCommandLine.Run(root, args, parsed => Run(parsed.GetValue(levelsOption), parsed.GetValue(outOption), parsed.GetValue(ffmpegOption)!, parsed.GetValue(langOption)));
    }

    private static int Run(string? only, string? outDir, string ffmpeg, string? language)
    {
        var assets = AppInfo.FindAssetsRoot();
        var root = Path.GetDirectoryName(assets)!;
        var resources = Path.Combine(assets, "Resources");
        // English shares the top video folder whether it is the default or asked for by name; any
        // other code gets its own subfolder. A folder given with --out is used exactly as it
        // stands, with no language folder added.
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
            // Plan reports bad levels and bad --levels lists by throwing; the filter below turns
            // those into a message, and any other exception type passes through.
            plans = Plan(root, resources, outDir, only);
        }
        catch (Exception e) when (e is LevelSourceException or LevelProblemException or FormatException or ArgumentException)
        {
            Console.Error.WriteLine("guide video maker: " + e.Message);
            return 1;
        }

        // The game gets a fresh, empty data folder for each run, so nothing saved by an earlier
        // run can affect the recording. The finally block removes it on the failing return too.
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

        // Made all at once, a video of a level that has no guide any more would stay behind unnamed.
        if (only is null)
        {
            // Only a full run may prune: with --levels the plans cover just a part, and the videos
            // of all other guides would look stale. Names are compared without their folder, and
            // the search stays in the top of the output folder, so language subfolders are left
            // alone.
            var made = plans.Select(p => Path.GetFileName(p.OutputPath)).ToHashSet(StringComparer.Ordinal);
            foreach (var old in Directory.GetFiles(outDir, "Guide_*.webm"))
            {
                if (!made.Contains(Path.GetFileName(old)))
                {
                    File.Delete(old);
                    Console.WriteLine($"removed {old}: its level has no guide");
                }
            }
        }

        Console.WriteLine($"{plans.Count} guide videos written to {outDir}; run tools/LevelMaker so the level table names them");
        return 0;
    }

    // The guide levels and the shortest strip that wins each, found by the level checker. A level
    // is known by its file's number, which names its level file and its video; its row in the
    // level table (its place in play order) is found by that level file's name.
    private static List<GuidePlan> Plan(string root, string resources, string outDir, string? only)
    {
        var sources = LevelMakerRun.ReadAll(Path.Combine(root, "levels"));
        var guides = new Dictionary<int, LevelSource>();
        foreach (var source in sources)
        {
            if (source.Guide)
            {
                var number = GuidePlan.FileNumber(source.FileName)
                    ?? throw new LevelProblemException($"{source.FileName}: a guide level's file name starts with its number (\"25-some-name.txt\")");
                guides[number] = source;
            }
        }

        // An empty set means no filter. A list such as "," has no entries left after splitting, so
        // it selects every guide, yet Run still skips the pruning because the option was given.
        var wanted = new HashSet<int>();
        if (only is not null)
        {
            foreach (var part in only.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Only plain digits are accepted: " 25" is trimmed and "01" gives 1, while "+1" or
                // "x" throws the FormatException that Run reports.
                var n = int.Parse(part, NumberStyles.None, CultureInfo.InvariantCulture);
                if (!guides.ContainsKey(n))
                {
                    throw new ArgumentException($"level file {n} is not a guide level (guide levels: {string.Join(", ", guides.Keys.Order())})");
                }

                wanted.Add(n);
            }
        }

        var plans = new List<GuidePlan>();
        using var levels = new LevelWorld(resources);
        foreach (var (number, source) in guides.OrderBy(g => g.Key))
        {
            if (wanted.Count > 0 && !wanted.Contains(number))
            {
                continue;
            }

            var scene = GuidePlan.ScenePath(number);
            // Two numbers meet here: the file number names the scene and the video, while the
            // row's id is what the recorder opens. File 25 in a row with id 11 is reported as
            // level 25, play order 12.
            var row = levels.Levels.Values.FirstOrDefault(r => r.scene_name == scene)
                ?? throw new LevelProblemException($"{source.FileName}: {scene} is not in the level table; run tools/LevelMaker first");
            var report = LevelChecker.Check(levels, row, markedLoop: false);
            // One level without a winning strip stops the whole batch, before anything is
            // recorded.
            if (report.Shortest is not { } strip)
            {
                throw new LevelProblemException($"{source.FileName} cannot be won: {string.Join("; ", report.Problems)}");
            }

            plans.Add(new GuidePlan(row.id, number, strip, report.ShortestRoutine, Path.Combine(outDir, GuidePlan.VideoFileName(number))));
        }

        return plans;
    }

    /// <summary>
    /// Asks for the version only, so nothing is encoded. The output is redirected to keep it off
    /// the console, then read and dropped; the exit code alone decides.
    /// </summary>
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
            // Process.Start throws this when the program is not found or cannot be executed; as
            // false it leads to Run's install hint.
            return false;
        }
    }
}
