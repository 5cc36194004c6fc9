/*
 * Measures how long one game's frames take with no console and then under each misbehaving one,
 * and gathers rows and failures in a single report. Run creates the game and passes it to Measure
 * case by case, so log counts and channel state carry over from one case to the next. Measure
 * attaches a console, warms up, times paced frames, drops the console and then checks that the
 * channel still answers. Problems are added to the report's failures instead of stopping the soak.
 */
using System.Diagnostics;
using System.Globalization;
using Stepwise.Engine.Logging;
using Stepwise.Game.Diagnostics;
using Stepwise.TestSupport;

namespace Stepwise.Soak.Channel;

/// <summary>
/// Frame times of a headless game that logs every frame, with no console and with each hostile
/// console attached in turn: one that floods commands, one that stalls mid-frame, one that
/// vanishes mid-frame again and again. After each the channel must still answer a good console.
/// </summary>
public static class ChannelSoak
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Needs at least one frame, since the percentiles index into the array of times. Without a
    /// writer the report is only returned, not printed.
    /// </summary>
    public static ChannelReport Run(int frames, TextWriter? output = null)
    {
        var report = new ChannelReport();
        using var game = new ChannelGame();
        game.Root.AddComponent<Chatter>().LinesPerFrame = 4;
        output?.WriteLine($"channel: {frames} measured frames per case at 60 a second, 4 log lines per frame, channel on 127.0.0.1:{game.Service.Port}");

        // Must come first: the table takes the first case as the baseline for its p99 ratios.
        Measure(game, "none", frames, null, report);
        Measure(game, "flooding commands", frames, HostileConsole.Flood, report);
        Measure(game, "stalled mid-frame", frames, HostileConsole.Stall, report);
        Measure(game, "vanishing mid-frame", frames, HostileConsole.Vanish, report);
        // Checked once after the last case, because the game is shared; the failure therefore
        // names no case.
        if (game.Soak.Count(LogType.Exception) > 0)
        {
            report.Failures.Add("an exception reached the engine log: " + game.Soak.LastException);
        }

        if (output is not null)
        {
            var baseline = report.Cases[0];
            output.WriteLine("| console | median ms | p99 ms | max ms | p99 vs none | managed heap MiB | messages waiting | note |");
            output.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var c in report.Cases)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {c.Console} | {c.MedianMs:F4} | {c.P99Ms:F4} | {c.MaxMs:F3} | {c.P99Ms / baseline.P99Ms:F2}x | {c.HeapMiB:F1} | {c.PendingMessages} | {c.Note} |"));
            }

            foreach (var f in report.Failures)
            {
                output.WriteLine("FAIL " + f);
            }
        }

        return report;
    }

    private static void Measure(ChannelGame game, string name, int frames, Func<int, HostileConsole>? console, ChannelReport report)
    {
        var hostile = console?.Invoke(game.Service.Port);
        // A console that never connects is noted as a failure, yet the case is still measured and
        // gets its row.
        if (hostile is not null && !game.FramesUntil(() => game.Service.IsConnected, _timeout))
        {
            report.Failures.Add($"{name}: the channel did not take the console");
        }

        // Unmeasured frames, so that the cost of attaching stays out of the times and the heap
        // baseline.
        game.Soak.Frames(120);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var times = new double[frames];
        var watch = new Stopwatch();
        var clock = Stopwatch.StartNew();
        var collections = GC.CollectionCount(0);
        var slowest = 0.0;
        var slowestPause = 0.0;
        for (var i = 0; i < frames; i++)
        {
            // The collector's pauses stop this thread too, whichever thread's garbage caused them.
            var paused = GC.GetTotalPauseDuration();
            watch.Restart();
            game.Soak.Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
            if (times[i] > slowest)
            {
                slowest = times[i];
                slowestPause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            }

            // Paced like the game at 60 frames a second: a console gets the time between frames too.
            var due = TimeSpan.FromSeconds((i + 1) * (double)SoakWorld.FrameSeconds);
            // Due times count from the start of the run, so a slow frame doesn't shift the
            // schedule: later frames skip the wait until they catch up. Sleeping 1 ms stops within
            // 2 ms of the due time, then the loop only yields, to limit overshoot.
            while (clock.Elapsed < due)
            {
                Thread.Sleep(clock.Elapsed < due - TimeSpan.FromMilliseconds(2) ? 1 : 0);
            }
        }

        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var heapSize = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes;
        var sent = hostile?.Sent ?? 0;
        // Read while the console is still attached, to catch the backlog it built up; exactly the
        // maximum still passes.
        var pending = game.Service.PendingMessages;
        if (pending > CommandService.MaxPendingMessages)
        {
            report.Failures.Add($"{name}: {pending} received messages wait for their frame");
        }

        hostile?.Dispose();
        Array.Sort(times);
        collections = GC.CollectionCount(0) - collections;
        var note = string.Create(CultureInfo.InvariantCulture, $"{sent} sent, heap {(heap - heapBefore) / 1024.0:F0} KiB over the run, {game.Service.DroppedLines} log lines dropped, {collections} collections, {slowestPause:F1} ms of the slowest frame in collector pauses");
        // Indexes into the sorted times: with 1000 frames, the median is entry 500, p99 entry 990
        // and the maximum entry 999.
        report.Cases.Add(new ChannelCase(name, times[frames / 2], times[(int)(frames * 0.99)], times[^1], heapSize / (1024.0 * 1024.0), pending, note));
        // Runs after the hostile console is disposed, so it tests recovery, not service under
        // load.
        if (!game.Answers("soak-after-" + name.Replace(' ', '-'), _timeout))
        {
            report.Failures.Add($"{name}: afterwards the channel no longer answered a good console");
        }
    }
}
