/*
 * Runs the game's benchmarks from the command line. Main tries the one-off modes first, each of
 * which returns its own exit code; otherwise it takes the headless and start-up figures, then
 * plays the game, the floor and the replay in rounds for each multisampling setting. Each stretch
 * goes into Rounds under a text key such as "idle off", one entry a round, and Report looks the
 * same keys up again, so a key changed in one place must change in the other. Ratios pair entries
 * by position, so a stretch and its baseline must both be added in each round. The report is
 * written at the very end: a stretch that fails ends the run with code 1 and leaves game.md as it
 * was.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Bench.Game;

/// <summary>
/// The real game's figures in one run. In one process, in alternating rounds: the game on a
/// shipped level (idle, mid-run, and a run that walks, fails and rewinds) against the floor, a
/// plain raylib program drawing the same board and UI, with multisampling off and on apart; the
/// engine's overhead over its own renderer (the same frames replayed through it); boards of
/// 10 to 1,000 tiles against the floor drawing as many cubes. Then start-up of the real app from
/// process launch, level loads and the dry run (headless). Writes bench/results/game.md;
/// "--summary" gathers every bench's figures into bench/results/summary.md.
/// </summary>
public static class Program
{
    public const int Width = 1280;
    public const int Height = 720;

    private const int Warmup = 60;
    /// <summary>
    /// For a stretch of 300 frames the p99 is entry 297 of the sorted times (300 × 0.99), so the
    /// two slowest frames do not move it.
    /// </summary>
    private const int Measured = 300;
    /// <summary>
    /// Not a constant, because "--rounds N" replaces it before anything is measured; Report quotes
    /// it afterwards.
    /// </summary>
    private static int _roundCount = 3;
    /// <summary>
    /// An odd count makes the median one of the times really measured, not the mean of two.
    /// </summary>
    private const int StartupRuns = 5;
    /// <summary>
    /// Report asks for the sizes 10 and 1000 by key and divides by the 990 tiles between them, so
    /// those two must stay in the list; the others can change freely.
    /// </summary>
    private static readonly int[] _sizes = [10, 50, 200, 1000];

    public static int Main(string[] args)
    {
        // The child process that Startup launches arrives here. The second word is only counted,
        // not read, and BareStartup opens its own window, so this comes ahead of the work of a
        // full run.
        if (args.Length == 2 && args[0] == "--startup")
        {
            return BareStartup();
        }

        if (args.Length >= 1 && args[0] == "--hints")
        {
            // Runs on a headless host, so it needs no display. HintFrames writes hints.md itself
            // and returns the same text for the console.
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

        if (args.Length == 1 && args[0] == "--loads")
        {
            foreach (var (n, cold, warm) in Headless.BoardLoads(_sizes))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n} tiles: first open {cold:0.00} ms, later opens {warm:0.00} ms"));
            }

            return 0;
        }

        // A quick look at one board against its floor (or the shipped level with "0"), MSAA off.
        if (args.Length == 2 && args[0] == "--board" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var probe) && probe >= 0)
        {
            return Probe(probe);
        }

        // Only the three-block run that walks, fails and rewinds, N times, MSAA off: its resident memory and allocations.
        if (args.Length == 2 && args[0] == "--rewind" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var runs) && runs > 0)
        {
            return Rewinds(runs);
        }

        if (args.Length == 1 && args[0] == "--video-check")
        {
            return VideoCheck();
        }

        // Unlike the modes above, this one does not return: it changes the number of rounds and
        // goes on into the full run.
        if (args.Length == 2 && args[0] == "--rounds" && int.TryParse(args[1], CultureInfo.InvariantCulture, out var rounds) && rounds > 0)
        {
            _roundCount = rounds;
        }

        // The reason is null when a display is there. Asking before the headless figures and the
        // child processes makes a run without a display end at once instead of after that work.
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"bench: {reason}; run it under xvfb-run -a -s '-screen 0 1280x720x24 -noreset'.");
            return 1;
        }

        // Read before any measuring; the second reading is the last argument given to Report,
        // evaluated when all stretches are done, so the report shows the load at both ends.
        var load = LoadAverage();
        Console.WriteLine("level loads and dry runs, headless ...");
        var (loads, warmupMs) = Headless.LevelLoads();
        var boardLoads = Headless.BoardLoads(_sizes);
        var dryRun = Headless.DryRunStepsPerSecond();

        Console.WriteLine("start-up, child processes ...");
        var bareStart = new List<double>();
        var gameStart = new List<double>();
        // The two kinds of start take turns, so a slow spell of the machine falls on both lists
        // and not on one alone.
        for (var i = 0; i < StartupRuns; i++)
        {
            bareStart.Add(Startup(bare: true));
            gameStart.Add(Startup(bare: false));
        }

        // Raylib keeps the multisampling flag for every later window of the process: every round
        // without it comes first, boards included, then every round with it.
        var r = new Rounds();
        foreach (var msaa in new[] { false, true })
        {
            // The count holds for each multisampling setting: three rounds make six passes, and
            // "idle off" and "idle on" end with three entries each.
            for (var round = 1; round <= _roundCount; round++)
            {
                var m = msaa ? "on" : "off";
                Console.WriteLine($"round {round}, MSAA {m}: the game on a shipped level ...");
                // This run comes first in the round because the later steps live on it: its
                // FloorScene is what the floor draws, and its Idle and MidRun recordings are what
                // the replay draws. One run gives both the idle and the mid-run result.
                var game = new GameRun(Warmup, Measured, GameRun.Case.Shipped, msaa);
                if (game.Play() != 0 || game.IdleResult is null || game.RunResult is null || game.FloorScene is null)
                {
                    Console.Error.WriteLine("bench: the game run did not finish its script.");
                    return 1;
                }

                // Setting, renderer and tile count are plain values that each round overwrites, so
                // the report shows those of the last round.
                r.Setting = game.Setting;
                r.Renderer = game.GlRenderer;
                r.Add($"idle {m}", game.IdleResult);
                r.Add($"run {m}", game.RunResult);
                r.Calls[$"idle {m}"] = game.MeshCalls;
                r.Triangles[$"idle {m}"] = game.Triangles;
                Console.WriteLine($"round {round}, MSAA {m}: the floor ...");
                // Measured once a round and used as the baseline of three rows: idle, mid-run, and
                // walk, fail, rewind.
                r.Add($"floor {m}", Floor.Run(game.FloorScene, msaa, Warmup, Measured));
                r.Tiles = game.FloorScene.Tops;
                Console.WriteLine($"round {round}, MSAA {m}: the replay through the engine's renderer ...");
                // The results are taken in the order of the recordings passed in: index 0 for
                // idle, index 1 for mid-run.
                var replay = BareReplay.Run(Warmup, msaa, game.Idle, game.MidRun);
                r.Add($"replay idle {m}", replay[0]);
                r.Add($"replay run {m}", replay[1]);

                Console.WriteLine($"round {round}, MSAA {m}: walk, fail, rewind ...");
                var fail = new GameRun(Warmup, Measured, GameRun.Case.WalkFail, msaa);
                // Finishing the script is not enough here: a run that never rewound would put
                // figures under "fail" for something else, so it ends the benchmark.
                if (fail.Play() != 0 || fail.RunResult is null || !fail.Rewound)
                {
                    Console.Error.WriteLine($"bench: the failing run did not fail and rewind ({fail.Setting}; measured: {fail.RunResult is not null}, rewound: {fail.Rewound}).");
                    return 1;
                }

                r.FailSetting = fail.Setting;
                r.Add($"fail {m}", fail.RunResult);
                // Has no multisampling key: both settings add to one list, so three rounds give
                // six entries, and that is the number of runs the report names.
                r.Memory.Add((fail.ResidentBefore, fail.ResidentAfter, fail.HeldReplayBytes));

                // With multisampling on the list is empty and no board is opened. That is why the
                // board keys carry a size but no "off" or "on".
                foreach (var n in msaa ? [] : _sizes)
                {
                    Console.WriteLine($"round {round}: a board of {n} tiles, and the floor with {n} cubes ...");
                    var board = new GameRun(Warmup, Measured, GameRun.Case.Board, msaa: false, boardNodes: n);
                    if (board.Play() != 0 || board.IdleResult is null || board.FloorScene is null)
                    {
                        Console.Error.WriteLine($"bench: the {n}-tile board did not open.");
                        return 1;
                    }

                    r.Add($"board {n}", board.IdleResult);
                    r.Calls[$"board {n}"] = board.MeshCalls;
                    r.Triangles[$"board {n}"] = board.Triangles;
                    r.Add($"floor board {n}", Floor.Run(board.FloorScene, false, Warmup, Measured));
                }
            }
        }

        // Built as one text first, so the console and the file get exactly the same report.
        var report = Report(r, Median(bareStart), Median(gameStart), loads, warmupMs, boardLoads, dryRun, load, LoadAverage());
        Console.Write(report);
        Directory.CreateDirectory(Results);
        File.WriteAllText(Path.Combine(Results, "game.md"), report);
        return 0;
    }

    /// <summary>
    /// One game run and one floor run with no rounds, so the ratio printed is a single sample
    /// without a spread. Zero nodes picks the shipped level, a positive number a board of that
    /// size. Nothing is written to disk.
    /// </summary>
    private static int Probe(int nodes)
    {
        var game = nodes == 0
            ? new GameRun(Warmup, Measured, GameRun.Case.Shipped, msaa: false)
            : new GameRun(Warmup, Measured, GameRun.Case.Board, msaa: false, boardNodes: nodes);
        if (game.Play() != 0 || game.IdleResult is null || game.FloorScene is null)
        {
            Console.Error.WriteLine("bench: the probe did not open its level.");
            return 1;
        }

        var floor = Floor.Run(game.FloorScene, false, Warmup, Measured);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(nodes == 0 ? "shipped level" : $"{nodes} tiles")}: game {game.IdleResult.Median:0.00} ms (p99 {game.IdleResult.P99:0.00}, {game.IdleResult.BytesPerFrame:0.#} B a frame on every thread), floor {floor.Median:0.00} ms, ratio {game.IdleResult.Median / floor.Median:0.00}, {game.MeshCalls} mesh calls, {game.Triangles} triangles, static board baked in {game.BakeMilliseconds:0.0} ms, load {LoadAverage()}"));
        return 0;
    }

    /// <summary>
    /// All runs share this process, and each reads its resident memory before and after itself, so
    /// the list shows whether growth comes back with every run or only with the first. Main lets
    /// only a positive count through, so the minimum, maximum and median at the end have values to
    /// work on.
    /// </summary>
    private static int Rewinds(int runs)
    {
        var c = CultureInfo.InvariantCulture;
        var grown = new List<double>();
        Console.WriteLine($"load average {LoadAverage()}");
        for (var i = 0; i < runs; i++)
        {
            var fail = new GameRun(Warmup, Measured, GameRun.Case.WalkFail, msaa: false);
            if (fail.Play() != 0 || fail.RunResult is not { } m || !fail.Rewound)
            {
                Console.Error.WriteLine("bench: the failing run did not fail and rewind.");
                return 1;
            }

            // Negative when the process ended the run with less resident memory than it began
            // with, hence the signed format below. For example, 5,242,880 bytes more prints as
            // +5.0 MB.
            var mb = (fail.ResidentAfter - fail.ResidentBefore) / (1024.0 * 1024.0);
            grown.Add(mb);
            var frames = string.Join(", ", fail.AllocatingFrames.Select(f => string.Create(c, $"#{f.Frame} {f.Bytes} B ({f.Replay})")));
            Console.WriteLine(string.Create(c, $"run {i + 1}: resident {fail.ResidentBefore / 1048576.0:0.0} -> {fail.ResidentAfter / 1048576.0:0.0} MB ({mb:+0.0;-0.0} MB), replay holds {fail.HeldReplayBytes / 1048576.0:0.00} MB ({fail.ReplayPictures} pictures in {fail.StoredReplayBytes / 1048576.0:0.00} MB), {m.AllocatingFrames} of {m.Times.Length} frames allocated, most {m.MostInAFrame} B: {frames}; load {LoadAverage()}"));
        }

        Console.WriteLine(string.Create(c, $"resident growth: median {Median(grown):0.0} MB, {grown.Min():0.0} to {grown.Max():0.0} MB over {runs} runs"));
        return 0;
    }

    // What the start-up's background check of the guide videos costs: every shipped clip of the
    // first language, asked once on a fresh decoder, with the bytes every thread allocated meanwhile.
    private static int VideoCheck()
    {
        var c = CultureInfo.InvariantCulture;
        var folder = Path.Combine(AppInfo.FindAssetsRoot(), "Resources", "Videos");
        var decoder = new Stepwise.Engine.Video.Ffmpeg.FfmpegVideoDecoder();
        if (!decoder.IsAvailable)
        {
            Console.Error.WriteLine("bench: ffmpeg is not installed.");
            return 1;
        }

        // Sorted by ordinal comparison, because the file system promises no order; the clips are
        // then asked in the same order on every machine.
        var clips = Directory.GetFiles(folder, "*.webm").Order(StringComparer.Ordinal).ToList();
        // Read after the decoder is made and the folder is listed, so neither counts. What does
        // count is the loop: each clip's object and name, the check itself, and whatever other
        // threads allocate meanwhile.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        var decoding = 0;
        foreach (var file in clips)
        {
            decoding += decoder.CanDecode(new Stepwise.Engine.Video.VideoClip(Path.GetFileNameWithoutExtension(file), file)) ? 1 : 0;
        }

        // Taken before the second allocation reading, so the time that reading takes is not
        // charged to the clips.
        var ms = sw.Elapsed.TotalMilliseconds;
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        Console.WriteLine(string.Create(c, $"{clips.Count} clips, {decoding} decode: {bytes / 1024.0:0} KB allocated on every thread ({bytes / 1024.0 / clips.Count:0} KB a clip), {ms:0} ms; load {LoadAverage()}"));
        return 0;
    }

    /// <summary>bench/results of the repository.</summary>
    public static string Results => Path.Combine(Directory.GetParent(AppInfo.FindAssetsRoot())!.FullName, "bench", "results");

    // A plain raylib window that draws one frame and closes: what any raylib program pays to start.
    private static int BareStartup()
    {
        // Set before the window opens, because raylib logs its information lines while opening it.
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        NativeWindow.OpenOrExit(Width, Height, "bench: bare raylib", "bench");
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(140, 204, 230, 255));
        Rl.EndDrawing();
        Rl.CloseWindow();
        // Startup in the parent process throws on any other exit code.
        return 0;
    }

    // From launch to the exit of a process that draws one frame: the real app (its own
    // command line, a fresh data folder) or the bare window, both started through dotnet.
    private static double Startup(bool bare)
    {
        // With UseShellExecute off the process is started directly, which redirecting its output
        // requires.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Only a path; nothing creates the folder here. The app gets it as its data folder, the
        // bare window never hears of it.
        var data = Path.Combine(Path.GetTempPath(), "stepwise-start-" + Guid.NewGuid().ToString("N"));
        if (bare)
        {
            // The bench launches its own assembly again; these arguments lead the child into the
            // first test of Main.
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            psi.ArgumentList.Add("--startup");
            psi.ArgumentList.Add("bare");
        }
        else
        {
            psi.ArgumentList.Add(AppPath());
            foreach (var a in new[] { "--frames", "1", "--mute", "--no-vsync", "--data-dir", data })
            {
                psi.ArgumentList.Add(a);
            }
        }

        // Started before Process.Start, so the cost of launching is part of the figure.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // The output is thrown away but must still be read: a child that fills its output pipe
        // would block on writing, never exit, and run into the time limit below.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("A start-up child did not end within a minute.");
        }

        // Taken before the folder is deleted, so clearing up is not measured.
        var ms = sw.Elapsed.TotalMilliseconds;
        // The bare child leaves no such folder, and deleting a missing one would throw.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        // Tested after the folder is gone, so a child that exits with an error leaves no data
        // behind, and its time never reaches the median.
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"The {(bare ? "bare" : "app")} start-up child exited with code {p.ExitCode}.");
        }

        return ms;
    }

    // The app as scripts/play.sh builds it, in the same configuration as this bench.
    private static string AppPath()
    {
        // Takes the configuration from the bench's own output path: for a base directory ending in
        // bin/Release/net10.0/ the parent folder's name is "Release". The bench's output must keep
        // that layout for the app to be found.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var root = Directory.GetParent(AppInfo.FindAssetsRoot())!.FullName;
        var path = Path.Combine(root, "src", "Stepwise", "bin", config, "net10.0", "Stepwise.dll");
        // Startup calls this while building the arguments, so a missing app stops the run before
        // its child is launched.
        return File.Exists(path) ? path : throw new FileNotFoundException($"Build the app first ({path} is missing).");
    }

    private static string LoadAverage()
    {
        try
        {
            // Linux puts the averages over 1, 5 and 15 minutes first in this line; the process
            // counts and last process id after them are dropped. "0.52 0.58 0.59 1/467 12345"
            // becomes "0.52 / 0.58 / 0.59".
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{parts[0]} / {parts[1]} / {parts[2]}";
        }
        catch (IOException)
        {
            // A missing file or folder is an IOException too, so on a system without /proc the
            // bench still runs and only the load is unknown.
            return "unknown";
        }
    }

    /// <summary>
    /// Turns the collected figures into Markdown and touches no file. It needs at least one round
    /// of every key it asks for; Main guarantees that by returning early when a stretch fails.
    /// Numbers are formatted with the invariant culture, so the decimal sign does not depend on the
    /// machine.
    /// </summary>
    private static string Report(Rounds r, double bareStart, double gameStart, List<(int Id, double Cold, double Warm)> loads, double warmupMs, List<(int Nodes, double Cold, double Warm)> boardLoads, double dryRun, string loadBefore, string loadAfter)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Game benchmark\n\n");
        sb.Append(c, $"Made by `bash scripts/bench.sh` (`bench/Stepwise.Bench.Game`) on {DateTime.UtcNow:yyyy-MM-dd} ({Environment.ProcessorCount} cores, load average {loadBefore} before and {loadAfter} after, ");
        sb.Append(c, $"window {Width}×{Height} under Xvfb, renderer \"{r.Renderer}\", uncapped, no vsync, sound off). ");
        sb.Append(c, $"One process, {_roundCount} rounds; in each, the game and what it is compared with run one after the other, so a ratio is taken within a round. ");
        sb.Append(c, $"Every stretch: {Warmup} warm-up frames, then {Measured} measured frames. Ratios are the median over rounds of each round's ratio of medians (or p99s), with the rounds' lowest and highest; times are the medians over rounds. ");
        sb.Append("The machine is shared with other builds: compare ratios, not absolute times.\n\n");

        sb.Append("## The game against the floor\n\n");
        sb.Append("The floor is a plain raylib program, no engine code: the same board as one raylib cube per tile at its place in the colour of its top, ");
        sb.Append("instanced (one call per colour; its shader is raylib's default with a per-instance matrix, which instancing needs), from the same camera, ");
        sb.Append("then the same UI rectangles (rounded as the game's are), pictures (one generated texture) and texts (raylib's default font). ");
        sb.Append(c, $"Level: {r.Setting}; {r.Tiles} tiles.\n\n");
        sb.Append("| case | MSAA | floor ms (median / p99) | game ms (median / p99) | median ratio (min–max) | p99 ratio (min–max) | goal |\n|---|---|---:|---:|---:|---:|---|\n");
        foreach (var m in new[] { "off", "on" })
        {
            // Only the idle screen with multisampling off has a goal; NaN stands for "no goal" and
            // leaves the last cell empty.
            FloorRow(sb, "level screen idle", m, r.Get($"floor {m}"), r.Get($"idle {m}"), m == "off" ? 1.5 : double.NaN);
            FloorRow(sb, "mid-run (turns)", m, r.Get($"floor {m}"), r.Get($"run {m}"), double.NaN);
            FloorRow(sb, $"walk, fail, rewind", m, r.Get($"floor {m}"), r.Get($"fail {m}"), double.NaN);
        }

        // The frame count comes from the first round alone, since this stretch lasts as long as
        // the run does and can differ between rounds.
        sb.Append(c, $"\nWalk, fail, rewind: {r.FailSetting}, measured from the Run press to the failure panel ({r.Get("fail off")[0].Times.Length} frames).\n");
        var grown = r.Memory.Select(x => (x.After - x.Before) / (1024.0 * 1024.0)).ToList();
        // The goal is judged by the worst run and not by the median: growths of 12, 14 and 21 MB
        // have a median of 14 MB and still do not meet it.
        var worstGrowth = grown.Max();
        sb.Append(c, $"Resident memory of the process across that three-block run (the replay's pictures are reserved at the Run press): grew {Median(grown):0.0} MB (median of {grown.Count} runs; {grown.Min():0.0} to {worstGrowth:0.0} MB), the replay holding {r.Memory.Max(x => x.Held) / (1024.0 * 1024.0):0.0} MB; goal within 20 MB: {(worstGrowth <= 20 ? "met" : "**not met**")}.\n");
        sb.Append(c, $"Mid-run: {r.Setting}. Mesh draw calls on the idle level screen: {r.Calls.GetValueOrDefault("idle off")}, triangles {r.Triangles.GetValueOrDefault("idle off")}.\n\n");

        sb.Append("## Boards of more tiles\n\n");
        sb.Append("The first level's board replaced by a square of plain tiles, opened by the game as any level, framed whole, idle, MSAA off; the floor draws as many instanced cubes.\n\n");
        sb.Append("The tiles stand still, so the renderer bakes them into a few world-space meshes (one per square of about 8 × 8 tiles, the board cut evenly from its own corner) with only the faces that can be seen, each box at the detail that shows where it is drawn (a rounding a pixel or two wide becomes a bevel shaded round); the triangles column counts what the renderer sent.\n\n");
        sb.Append("| tiles | floor ms (median) | game ms (median / p99) | ratio (min–max) | mesh draw calls | triangles | goal |\n|---:|---:|---:|---:|---:|---:|---|\n");
        foreach (var n in _sizes)
        {
            var floor = r.Get($"floor board {n}");
            var game = r.Get($"board {n}");
            var (ratio, lo, hi) = Ratio(floor, game, x => x.Median);
            var goal = n == 1000 ? Verdict(ratio, 2.0) : string.Empty;
            sb.Append(c, $"| {n} tiles | {Med(floor, x => x.Median):0.00} | {Med(game, x => x.Median):0.00} / {Med(game, x => x.P99):0.00} | {ratio:0.00} ({lo:0.00}–{hi:0.00}) | {r.Calls.GetValueOrDefault($"board {n}")} | {r.Triangles.GetValueOrDefault($"board {n}")} | {goal} |\n");
        }

        // Subtracting the small board from the large one removes the cost a frame has at any size.
        // The 990 is 1,000 − 10 tiles and the last factor turns ms into µs: medians of 5.95 ms and
        // 1.00 ms give 4.95 / 990 × 1000 = 5.0 µs a tile.
        var perNode = (Med(r.Get("board 1000"), x => x.Median) - Med(r.Get("board 10"), x => x.Median)) / 990.0 * 1000.0;
        var floorPerNode = (Med(r.Get("floor board 1000"), x => x.Median) - Med(r.Get("floor board 10"), x => x.Median)) / 990.0 * 1000.0;
        sb.Append(c, $"| **per extra tile** (10 → 1,000) | {floorPerNode:0.0} µs | **{perNode:0.0} µs** | | | | ≤ 10 µs: {(perNode <= 10 ? "met" : "**not met**")} |\n\n");

        sb.Append("## Allocation on every thread\n\n");
        sb.Append("`GC.GetTotalAllocatedBytes(precise: true)` read at every frame: what all threads allocated (a background task, a decoder, the frame itself). The median round, and the worst round beside it. Every stretch starts once the start-up's background check of the guide videos has ended: it probes each guide clip once, on a thread of its own, and decodes its first frame scaled down to 8×8 (the figures of earlier runs counted it in the idle rows, when it decoded frames at full size).\n\n");
        sb.Append("| case | bytes a frame (mean) | frames that allocated | most in one frame | worst round: bytes a frame, frames | goal |\n|---|---:|---:|---:|---:|---|\n");
        foreach (var key in new[] { "idle off", "run off", "fail off", "idle on", "run on", "fail on", "board 1000" })
        {
            // Ordered by bytes a frame so that one whole round can be picked: all figures of a
            // cell group must come from the same stretch, which averaging would break. With an
            // even number of rounds the lower of the two middle ones is taken, index 1 of four.
            var sorted = r.Get(key).OrderBy(x => x.BytesPerFrame).ToList();
            var typical = sorted[(sorted.Count - 1) / 2];
            var worst = sorted[^1];
            // The typical round decides, not the worst. For a stretch of 300 frames the rule lets
            // one frame allocate (1 + 300 / 600, rounded down), and at most 512 bytes.
            var verdict = typical.SteadyFramesAllocateNothing ? "met" : "**not met**";
            sb.Append(c, $"| {Name(key)} | {typical.BytesPerFrame:0.#} | {typical.AllocatingFrames} of {typical.Times.Length} | {typical.MostInAFrame} B | {worst.BytesPerFrame:0.#}, {worst.AllocatingFrames} of {worst.Times.Length} | 0 (the play-time clock's store every 10 s aside): {verdict} |\n");
        }

        sb.Append("\n## Engine overhead over its own renderer\n\n");
        sb.Append("Not a floor: the frames the engine drew, recorded and replayed through the engine's own shader, meshes, batching and fonts with no game or engine frame around them. ");
        sb.Append("The ratio is what the engine's frame (scene, UI, layout, game code) adds to its drawing.\n\n");
        sb.Append("| case | MSAA | replay ms (median) | game ms (median) | median ratio (min–max) | p99 ratio (min–max) |\n|---|---|---:|---:|---:|---:|\n");
        foreach (var m in new[] { "off", "on" })
        {
            foreach (var (what, key) in new[] { ("overhead, level screen idle", "idle"), ("overhead, mid-run", "run") })
            {
                var replay = r.Get($"replay {key} {m}");
                var game = r.Get($"{key} {m}");
                // The replay is the baseline, so what lies above 1 is the engine's share: 2.0 ms
                // replayed against 2.6 ms in the game gives 1.30.
                var (ratio, lo, hi) = Ratio(replay, game, x => x.Median);
                var (p, plo, phi) = Ratio(replay, game, x => x.P99);
                sb.Append(c, $"| {what} | {m} | {Med(replay, x => x.Median):0.00} | {Med(game, x => x.Median):0.00} | {ratio:0.00} ({lo:0.00}–{hi:0.00}) | {p:0.00} ({plo:0.00}–{phi:0.00}) |\n");
            }
        }

        sb.Append("\n## Start-up\n\n");
        sb.Append(c, $"From process launch to its exit, drawing one frame, median of {StartupRuns}, both started through `dotnet`: the real app (`--frames 1 --mute --no-vsync` on a fresh data folder, multisampling left to the driver) ");
        sb.Append("and a bare raylib window that draws one frame.\n\n");
        sb.Append("| | bare raylib | app | ratio | goal |\n|---|---:|---:|---:|---|\n");
        // A ratio of two medians over all starts, not a median of ratios as in the frame tables,
        // so it has no lowest and highest.
        sb.Append(c, $"| start-up, launch to exit after the first frame | {bareStart:0} ms | {gameStart:0} ms | {gameStart / bareStart:0.00} | ≤ 2.0×: {(gameStart / bareStart <= 2.0 ? "met" : "**not met**")} |\n\n");

        sb.Append("## Level load\n\n");
        sb.Append("Headless: the template (first open: file read and parsed, node models loaded), its clone and `Initialize` with its models; later opens are the median of 20. ");
        sb.Append(c, $"Measured after the start screen has shown for 1 s: while it shows, the game opens the level the player goes on with once, out of sight (that took {warmupMs:0.00} ms, in one start-screen frame).\n\n");
        sb.Append("| level | first open ms | later opens ms |\n|---|---:|---:|\n");
        // The two columns keep their maximum separately, so the "slowest" row may join the first
        // open of one level with the later opens of another.
        var worstCold = 0.0;
        var worstWarm = 0.0;
        foreach (var (id, cold, warm) in loads)
        {
            // Level ids count from 0, while players and this table count from 1.
            sb.Append(c, $"| {id + 1} | {cold:0.00} | {warm:0.00} |\n");
            worstCold = Math.Max(worstCold, cold);
            worstWarm = Math.Max(worstWarm, warm);
        }

        sb.Append(c, $"| **slowest** | **{worstCold:0.00}** | **{worstWarm:0.00}** |\n\n");
        sb.Append("Boards of more tiles (the first level's template with its tiles replaced, as above):\n\n");
        sb.Append("| tiles | first open ms | later opens ms | goal |\n|---:|---:|---:|---|\n");
        foreach (var (n, cold, warm) in boardLoads)
        {
            // Only the largest board has a goal, and only its later opens are held to it; the
            // first open is shown for information.
            sb.Append(c, $"| board of {n} tiles | {cold:0.00} | {warm:0.00} | {(n == 1000 ? $"< 10 ms: {(warm < 10 ? "met" : "**not met**")}" : string.Empty)} |\n");
        }

        // The 66 is typed by hand and must follow the loop in Headless.DryRunStepsPerSecond, which
        // adds three steps at a time while it has fewer than 64: at 63 it goes round once more and
        // stops at 66.
        sb.Append(c, $"\nDry run on the shipped levels (the game's own rule, a 66-step program on each level in turn): {dryRun / 1e6:0.00} million steps a second.\n");
        return sb.ToString();
    }

    /// <summary>
    /// The last arm takes every key not listed, which in the allocation table is only "board 1000".
    /// A key added to that table needs its own arm or it will be labelled as the board.
    /// </summary>
    private static string Name(string key) => key switch
    {
        "idle off" => "level screen idle, MSAA off",
        "run off" => "mid-run, MSAA off",
        "fail off" => "walk, fail, rewind, MSAA off",
        "idle on" => "level screen idle, MSAA on",
        "run on" => "mid-run, MSAA on",
        "fail on" => "walk, fail, rewind, MSAA on",
        _ => "board of 1,000 tiles, MSAA off",
    };

    /// <summary>
    /// Writes one row with the floor as the baseline. The goal is compared with the median ratio;
    /// the p99 ratio is shown but not judged.
    /// </summary>
    private static void FloorRow(StringBuilder sb, string what, string msaa, List<Measurement> floor, List<Measurement> game, double goal)
    {
        var (ratio, lo, hi) = Ratio(floor, game, x => x.Median);
        var (p, plo, phi) = Ratio(floor, game, x => x.P99);
        var verdict = double.IsNaN(goal) ? string.Empty : Verdict(ratio, goal);
        sb.Append(CultureInfo.InvariantCulture, $"| {what} | {msaa} | {Med(floor, x => x.Median):0.00} / {Med(floor, x => x.P99):0.00} | {Med(game, x => x.Median):0.00} / {Med(game, x => x.P99):0.00} | {ratio:0.00} ({lo:0.00}–{hi:0.00}) | {p:0.00} ({plo:0.00}–{phi:0.00}) | {verdict} |\n");
    }

    /// <summary>
    /// Meeting the goal exactly counts as met. The comparison uses the unrounded ratio, so 1.504
    /// prints as 1.50 in the table and still fails a goal of 1.5.
    /// </summary>
    private static string Verdict(double ratio, double goal) =>
        string.Create(CultureInfo.InvariantCulture, $"≤ {goal:0.0}×: {(ratio <= goal ? "met" : "**not met**")}");

    // Each round's ratio, then their median, lowest and highest.
    private static (double Median, double Min, double Max) Ratio(List<Measurement> baseline, List<Measurement> game, Func<Measurement, double> of)
    {
        // Pairing by round cancels load that slowed both sides of a round. Floor medians 1.0, 2.0,
        // 1.0 and game medians 1.5, 2.4, 1.6 give 1.5, 1.2 and 1.6, so the result is 1.5
        // (1.2–1.6), where dividing the two overall medians would give 1.6.
        var ratios = new List<double>();
        // Entries without a partner in the other list are left out. At least one pair is needed,
        // as the minimum of an empty list throws.
        for (var i = 0; i < Math.Min(baseline.Count, game.Count); i++)
        {
            ratios.Add(of(game[i]) / of(baseline[i]));
        }

        return (Median(ratios), ratios.Min(), ratios.Max());
    }

    /// <summary>
    /// Takes one figure from each round and then the median of those. The ms columns are made this
    /// way and the ratios by round, so dividing one column by another need not give the printed
    /// ratio.
    /// </summary>
    private static double Med(List<Measurement> list, Func<Measurement, double> of) => Median([.. list.Select(of)]);

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count gives the mean of the
    /// middle two: 1, 2, 3, 10 gives 2.5. The list must not be empty. InstalledStartup uses this
    /// too.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var s = values.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[(s.Length / 2) - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>Every stretch measured, by name, one entry per round.</summary>
    private sealed class Rounds
    {
        /// <summary>
        /// Each list keeps the order of adding, which is the order of rounds; Ratio depends on that
        /// to match a round with its own baseline.
        /// </summary>
        private readonly Dictionary<string, List<Measurement>> _all = [];

        /// <summary>
        /// Set by assignment, so a later round replaces an earlier one and the report shows the
        /// last count, or 0 for a key never set. Triangles works the same way.
        /// </summary>
        public Dictionary<string, int> Calls { get; } = [];

        public Dictionary<string, int> Triangles { get; } = [];

        public List<(long Before, long After, long Held)> Memory { get; } = [];

        public string Setting { get; set; } = string.Empty;

        public string FailSetting { get; set; } = string.Empty;

        public string Renderer { get; set; } = "?";

        public int Tiles { get; set; }

        /// <summary>
        /// Starts the list when the key is new, and prints the figures at once, so they are on the
        /// console even if a later stretch ends the run.
        /// </summary>
        public void Add(string key, Measurement m)
        {
            if (!_all.TryGetValue(key, out var list))
            {
                _all[key] = list = [];
            }

            list.Add(m);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {key}: median {m.Median:0.00} ms, p99 {m.P99:0.00} ms, {m.BytesPerFrame:0.#} B a frame"));
        }

        /// <summary>
        /// Throws for a key that was never added, so a misspelt name stops the report instead of
        /// giving an empty row.
        /// </summary>
        public List<Measurement> Get(string key) => _all[key];
    }
}
