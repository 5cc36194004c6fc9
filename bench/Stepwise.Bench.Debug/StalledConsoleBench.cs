/*
 * Measures one world three times in a row: with no console, with one that reads, and with one that
 * never reads. The phases share the same service and Chatter component, so the wait helpers run
 * frames between them until the connection state has changed. Measure returns sorted frame times,
 * and Report takes its percentiles straight from that order.
 */
using System.Diagnostics;
using System.Globalization;
using Stepwise.TestSupport;

namespace Stepwise.Bench.Debug;

/// <summary>
/// Frame time of a game that logs every frame, with no console, with a console that reads, and
/// with a console that connected and then stopped reading. The channel must keep all three alike.
/// </summary>
public static class StalledConsoleBench
{
    public static void Run(int frames, int linesPerFrame)
    {
        // Port 0 lets the system choose a free port; the real number is read back from the service
        // below.
        using var world = new ChannelWorld(0, echoConsole: false);
        var chatter = world.Root.AddComponent<Chatter>();
        chatter.LinesPerFrame = linesPerFrame;
        var port = world.Service.Port;
        Console.WriteLine($"{frames} frames, {linesPerFrame} log lines per frame, channel on 127.0.0.1:{port}");
        Console.WriteLine("| console | median ms | p99 ms | max ms | lines dropped | managed heap MiB |");
        Console.WriteLine("|---|---|---|---|---|---|");

        Report("none", Measure(world, frames), 0);

        using (HostileConsole.Read(port))
        {
            // Measuring must not begin until the service has taken the console, or part of the run
            // would count as unconnected.
            WaitConnected(world);
            var t = Measure(world, frames);
            Report("reading", t, world.Service.DroppedLines);
        }

        WaitDisconnected(world);
        using var stalled = HostileConsole.Stall(port);
        WaitConnected(world);
        var times = Measure(world, frames);
        Report("stalled (never reads)", times, world.Service.DroppedLines);
    }

    private static double[] Measure(ChannelWorld world, int frames)
    {
        // These 120 frames are run but not timed, keeping start-up and connection costs out of the
        // figures.
        for (var i = 0; i < 120; i++)
        {
            world.Host.Frame();
        }

        var times = new double[frames];
        var watch = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            watch.Restart();
            world.Host.Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        return times;
    }

    private static void Report(string console, double[] sorted, long dropped)
    {
        // Needs at least one frame and ascending order. With 3000 frames the median is index 1500
        // and p99 is index 2970.
        var median = sorted[sorted.Length / 2];
        var p99 = sorted[(int)(sorted.Length * 0.99)];
        var max = sorted[^1];
        // The memory info describes the latest collection, so one is forced first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var heap = GC.GetGCMemoryInfo(GCKind.Any).HeapSizeBytes / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {console} | {median:F3} | {p99:F3} | {max:F3} | {dropped} | {heap:F1} |"));
    }

    private static void WaitConnected(ChannelWorld world)
    {
        var watch = Stopwatch.StartNew();
        while (!world.Service.IsConnected)
        {
            if (watch.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("the channel did not take the console");
            }

            world.Host.Frame();
            Thread.Sleep(1);
        }
    }

    private static void WaitDisconnected(ChannelWorld world)
    {
        var watch = Stopwatch.StartNew();
        // Running out of time is no error here, unlike in WaitConnected: after ten seconds the
        // method simply returns.
        while (world.Service.IsConnected && watch.Elapsed.TotalSeconds < 10)
        {
            world.Host.Frame();
            Thread.Sleep(1);
        }
    }
}
