using System.Diagnostics;
using System.Globalization;
using Stepwise.Engine.Logging;

namespace Stepwise.Soak.Channel;

/// <summary>
/// Frame times of a headless game that logs every frame, with no console and with each hostile
/// console attached in turn: one that floods commands, one that stalls mid-frame, one that
/// vanishes mid-frame again and again. After each the channel must still answer a good console.
/// </summary>
public static class ChannelSoak
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(10);

    public static ChannelReport Run(int frames, TextWriter? output = null)
    {
        var report = new ChannelReport();
        using var game = new ChannelGame();
        game.Root.AddComponent<Chatter>().LinesPerFrame = 4;
        output?.WriteLine($"channel: {frames} measured frames per case, 4 log lines per frame, channel on 127.0.0.1:{game.Service.Port}");

        Measure(game, "none", frames, null, report);
        Measure(game, "flooding commands", frames, HostileConsole.Flood, report);
        Measure(game, "stalled mid-frame", frames, HostileConsole.Stall, report);
        Measure(game, "vanishing mid-frame", frames, HostileConsole.Vanish, report);
        if (game.Soak.Count(LogType.Exception) > 0)
        {
            report.Failures.Add("an exception reached the engine log: " + game.Soak.LastException);
        }

        if (output is not null)
        {
            var baseline = report.Cases[0];
            output.WriteLine("| console | median ms | p99 ms | max ms | p99 vs none | managed heap MiB | note |");
            output.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var c in report.Cases)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {c.Console} | {c.MedianMs:F4} | {c.P99Ms:F4} | {c.MaxMs:F3} | {c.P99Ms / baseline.P99Ms:F2}x | {c.HeapMiB:F1} | {c.Note} |"));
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
        if (hostile is not null && !game.FramesUntil(() => game.Service.IsConnected, _timeout))
        {
            report.Failures.Add($"{name}: the channel did not take the console");
        }

        game.Soak.Frames(120);
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        var times = new double[frames];
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            game.Soak.Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        var heap = GC.GetTotalMemory(forceFullCollection: true);
        var sent = hostile?.Sent ?? 0;
        hostile?.Dispose();
        Array.Sort(times);
        var note = string.Create(CultureInfo.InvariantCulture, $"{sent} sent, heap {(heap - heapBefore) / 1024.0:F0} KiB over the run, {game.Service.DroppedLines} log lines dropped");
        report.Cases.Add(new ChannelCase(name, times[frames / 2], times[(int)(frames * 0.99)], times[^1], heap / (1024.0 * 1024.0), note));
        if (!game.Answers("soak-after-" + name.Replace(' ', '-'), _timeout))
        {
            report.Failures.Add($"{name}: afterwards the channel no longer answered a good console");
        }
    }
}
