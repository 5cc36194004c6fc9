using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Bench.Game;

/// <summary>
/// The real game's figures in one run: frame time on the level screen idle and mid-run against
/// a bare raylib loop drawing the same meshes and rectangles (one process, two rounds, the second
/// reported), bytes allocated per steady frame, start-up to the first drawn frame against a bare
/// raylib window (child processes), level load per level and dry-run speed (headless). Writes
/// bench/results/game.md; "--summary" gathers every bench's figures into bench/results/summary.md.
/// </summary>
public static class Program
{
    public const int Width = 1280;
    public const int Height = 720;

    private const int Warmup = 120;
    private const int Measured = 600;
    private const int StartupRuns = 5;
    private const string FirstFrameLine = "first frame drawn";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--startup")
        {
            return args[1] == "bare" ? BareStartup() : GameStartup();
        }

        if (args.Length >= 1 && args[0] == "--hints")
        {
            Console.Write(Headless.HintFrames(Results));
            return 0;
        }

        if (args.Length == 2 && args[0] == "--startup-installed")
        {
            return InstalledStartup.Run(args[1]);
        }

        if (args.Length >= 1 && args[0] == "--summary")
        {
            var file = Summary.Write(Results);
            Console.Write(File.ReadAllText(file));
            return 0;
        }

        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"bench: {reason}; run it under xvfb-run -a -s '-screen 0 1280x720x24 -noreset'.");
            return 1;
        }

        Console.WriteLine("level loads and dry runs, headless ...");
        var (loads, warmupMs) = Headless.LevelLoads();
        var dryRun = Headless.DryRunStepsPerSecond();

        // Two rounds, alternating; the second is reported, with code and drivers warm for both.
        GameRun? game = null;
        List<Measurement>? bare = null;
        for (var round = 1; round <= 2; round++)
        {
            Console.WriteLine($"round {round}: the game ...");
            game = new GameRun(Warmup, Measured);
            if (game.Play() != 0 || game.IdleResult is null || game.RunResult is null)
            {
                Console.Error.WriteLine("bench: the game run did not finish its script.");
                return 1;
            }

            Console.WriteLine($"round {round}: the bare loop ...");
            bare = BareReplay.Run(Warmup, game.Idle, game.MidRun);
        }

        Console.WriteLine("start-up, child processes ...");
        var bareStart = new List<double>();
        var gameStart = new List<double>();
        for (var i = 0; i < StartupRuns; i++)
        {
            bareStart.Add(Startup("bare"));
            gameStart.Add(Startup("game"));
        }

        var report = Report(game!, bare!, Median(bareStart), Median(gameStart), loads, warmupMs, dryRun);
        Console.Write(report);
        Directory.CreateDirectory(Results);
        File.WriteAllText(Path.Combine(Results, "game.md"), report);
        return 0;
    }

    /// <summary>bench/results of the repository.</summary>
    public static string Results => Path.Combine(Directory.GetParent(AppInfo.FindAssetsRoot())!.FullName, "bench", "results");

    // The app's own start: the world composed on a fresh data folder, the window host with the app's options.
    private static int GameStartup()
    {
        var data = Path.Combine(Path.GetTempPath(), "stepwise-start-" + Guid.NewGuid().ToString("N"));
        var log = new EngineLog { Console = TextWriter.Null };
        log.BindToCurrentThread();
        var world = new World(log, Environment.TickCount);
        GameComposition.Compose(world, data);
        var host = new RaylibHost(world, new HostOptions { Width = Width, Height = Height, Mute = true, Frames = 1 })
        {
            FrameDrawn = _ => Console.Out.WriteLine(FirstFrameLine),
        };
        var code = host.Run();
        Directory.Delete(data, recursive: true);
        return code;
    }

    private static int BareStartup()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint | Raylib_cs.ConfigFlags.HighDpiWindow);
        NativeWindow.OpenOrExit(Width, Height, "bench: bare raylib", "bench");
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(140, 204, 230, 255));
        Console.Out.WriteLine(FirstFrameLine);
        Rl.EndDrawing();
        Rl.CloseWindow();
        return 0;
    }

    // Launch to the child's line saying its first frame is drawn.
    private static double Startup(string which)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        psi.ArgumentList.Add("--startup");
        psi.ArgumentList.Add(which);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = -1;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line == FirstFrameLine && at < 0)
            {
                at = sw.Elapsed.TotalMilliseconds;
            }
        }

        p.WaitForExit();
        if (at < 0 || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"The {which} start-up child did not draw a frame (exit code {p.ExitCode}).");
        }

        return at;
    }

    private static string Report(GameRun game, List<Measurement> bare, double bareStart, double gameStart, List<(int Id, double Cold, double Warm)> loads, double warmupMs, double dryRun)
    {
        var c = CultureInfo.InvariantCulture;
        var idle = game.IdleResult!;
        var run = game.RunResult!;
        var sb = new StringBuilder();
        sb.Append("# Game benchmark\n\n");
        sb.Append(c, $"Made by `bash scripts/bench.sh` (`bench/Stepwise.Bench.Game`) on {DateTime.UtcNow:yyyy-MM-dd} ({Environment.ProcessorCount} cores, ");
        sb.Append(c, $"window {Width}×{Height} under Xvfb with Mesa llvmpipe, uncapped, no vsync, sound off). The real game, composed as the app composes it, ");
        sb.Append("driven by a scripted pointer; the bare raylib loop draws, frame by frame, the meshes (same shader and matrices), render targets, ");
        sb.Append("rectangles, textures and texts the engine drew in the measured frames, with plain raylib calls. ");
        sb.Append(c, $"One process, game and bare loop alternating twice, the second round reported: {Warmup} warm-up frames, then {Measured} measured frames. ");
        sb.Append(c, $"Mid-run: {game.Setting}. Compare ratios, not absolute times.\n\n");
        sb.Append("| | bare raylib loop | game | ratio | goal |\n|---|---:|---:|---:|---|\n");
        Row(sb, "level screen idle, frame time median", bare[0].Median, idle.Median, 1.3);
        Row(sb, "level screen idle, frame time p99", bare[0].P99, idle.P99, 1.5);
        Row(sb, "mid-run, frame time median", bare[1].Median, run.Median, 1.3);
        Row(sb, "mid-run, frame time p99", bare[1].P99, run.P99, 1.5);
        AllocationRow(sb, "idle", bare[0], idle);
        AllocationRow(sb, "mid-run", bare[1], run);
        Row(sb, $"start-up to the first drawn frame, median of {StartupRuns} (process launch to the frame)", bareStart, gameStart, 2.0, "ms", "0");
        sb.Append(c, $"| meshes drawn per frame (idle / mid-run) | | {idle.Meshes} / {run.Meshes} | | |\n\n");

        sb.Append("Level load, headless: the template (first open: file read and parsed, node models loaded), ");
        sb.Append(c, $"its clone and `Initialize` with its models; later opens are the median of 20. Goal: under 20 ms. ");
        sb.Append(c, $"Measured after the start screen has shown for 1 s: while it shows, the game opens the level the player goes on with once, out of sight, ");
        sb.Append(c, $"so the first real open does not pay for compiling and reading models. That warm-up took {warmupMs:0.00} ms, in one start-screen frame.\n\n");
        sb.Append("| level | first open ms | later opens ms |\n|---|---:|---:|\n");
        var worstCold = 0.0;
        var worstWarm = 0.0;
        foreach (var (id, cold, warm) in loads)
        {
            sb.Append(c, $"| {id + 1} | {cold:0.00} | {warm:0.00} |\n");
            worstCold = Math.Max(worstCold, cold);
            worstWarm = Math.Max(worstWarm, warm);
        }

        sb.Append(c, $"| **slowest** | **{worstCold:0.00}** | **{worstWarm:0.00}** |\n\n");
        sb.Append(c, $"Dry run on the shipped levels (the game's own rule, a 66-step program on each level in turn): {dryRun / 1e6:0.00} million steps a second.\n");
        return sb.ToString();
    }

    // The mean over every measured frame, and which frames allocated at all: a steady frame
    // builds nothing; the clock's store every 10 s is the one frame allowed its file handle.
    private static void AllocationRow(StringBuilder sb, string what, Measurement bare, Measurement game)
    {
        var c = CultureInfo.InvariantCulture;
        var frames = game.AllocatingFrames == 0
            ? "no frame allocated"
            : $"{game.AllocatingFrames} of {game.Times.Length} frames allocated, at most {game.MostInAFrame} B";
        var verdict = game.SteadyFramesAllocateNothing ? "met" : "**not met**";
        sb.Append(c, $"| bytes allocated per steady frame, {what} | {bare.BytesPerFrame:0.#} | {game.BytesPerFrame:0.#} mean; {frames} | | 0 (a store of the play-time clock every 10 s aside): {verdict} |\n");
    }

    private static void Row(StringBuilder sb, string what, double bare, double game, double goal, string unit = "ms", string digits = "0.00")
    {
        var ratio = game / bare;
        var verdict = ratio <= goal ? "met" : "**not met**";
        sb.Append(CultureInfo.InvariantCulture, $"| {what} | {bare.ToString(digits, CultureInfo.InvariantCulture)} {unit} | {game.ToString(digits, CultureInfo.InvariantCulture)} {unit} | {ratio:0.00} | ≤ {goal:0.0}×: {verdict} |\n");
    }

    internal static double Median(List<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
