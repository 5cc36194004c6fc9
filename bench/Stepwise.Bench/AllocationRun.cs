/*
 * Steps the benchmark scene through unmeasured warm-up frames, then samples allocated bytes and
 * elapsed time around each measured frame. The totals become a Markdown report, printed first and
 * then saved where ResultsPath decides. Only the allocation total sets the exit code; timing has
 * no effect on it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stepwise.Bench;

/// <summary>
/// Plain steady-frame run without the benchmark harness: bytes allocated per frame on the main
/// thread and the mean frame cost, written to bench/results/core.md.
/// </summary>
public static class AllocationRun
{
    /// <summary>Returns 1 when a steady frame allocated anything.</summary>
    public static int Run(int warmFrames = 3000, int frames = 600)
    {
        // A long warm-up lets tiered compilation finish; a short one measures half-jitted code.
        var host = BenchScene.Build();
        host.Frames(warmFrames);
        // Sum of the running tween count after each measured frame; dividing by frames gives the
        // average in the report.
        long running = 0;
        var worstFrame = 0L;
        var elapsed = TimeSpan.Zero;
        var bytes = 0L;
        for (var i = 0; i < frames; i++)
        {
            // The counter is read outside the timed span, so reading it adds nothing to the frame
            // cost. It covers this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            host.Frame();
            elapsed += Stopwatch.GetElapsedTime(start);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += allocated;
            worstFrame = Math.Max(worstFrame, allocated);
            running += host.World.Tweens.RunningCount;
        }

        // The cast keeps the fraction: 300 bytes over 600 frames gives 0.5, where integer division
        // would give 0.
        var perFrame = (double)bytes / frames;
        var meanMs = elapsed.TotalMilliseconds / frames;
        var inv = CultureInfo.InvariantCulture;
        var report = new StringBuilder()
            .AppendLine("# Engine core frame loop")
            .AppendLine()
            .AppendLine(inv, $"Scene: {BenchScene.Objects} objects with per-frame callbacks, {BenchScene.Tweened} tweens kept running ({(double)running / frames:0.#} running on average; each is restarted as it ends).")
            .AppendLine(inv, $"Headless host, 1/60 s frames, {warmFrames} warm-up frames then {frames} measured frames ({RuntimeInfo()}).")
            .AppendLine()
            .AppendLine("| measure | value |")
            .AppendLine("|---|---|")
            .AppendLine(inv, $"| bytes allocated per steady frame (mean) | {perFrame:0.##} |")
            .AppendLine(inv, $"| bytes allocated in the worst frame | {worstFrame} |")
            .AppendLine(inv, $"| mean frame cost | {meanMs:0.000} ms |")
            .AppendLine()
            .AppendLine("Made by `dotnet run -c Release --project bench/Stepwise.Bench -- --alloc`; BenchmarkDotNet's `FrameBenchmark` measures the same frame.")
            .ToString();
        // Printed before the file is touched, so a failed write still leaves the figures on the
        // console.
        Console.Write(report);

        var path = ResultsPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, report);
        Console.WriteLine($"written to {path}");
        // Tests the total, not the rounded mean: a single 24-byte allocation in 600 frames shows
        // as 0.04 yet returns 1.
        return bytes == 0 ? 0 : 1;
    }

    private static string RuntimeInfo() =>
        $".NET {Environment.Version}, {Environment.ProcessorCount} cores";

    /// <summary>
    /// Climbs from the binary's folder to the nearest parent holding Stepwise.slnx, so the result
    /// does not depend on the working directory; without one, the report lands in the current
    /// directory.
    /// </summary>
    private static string ResultsPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stepwise.slnx")))
            {
                return Path.Combine(dir.FullName, "bench", "results", "core.md");
            }
        }

        return Path.Combine(Environment.CurrentDirectory, "core.md");
    }
}
