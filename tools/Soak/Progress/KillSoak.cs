using System.Diagnostics;
using System.Globalization;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;

namespace Stepwise.Soak.Progress;

/// <summary>
/// Starts a child that writes progress through the settings store and kills it with SIGKILL at a
/// random moment, again and again. After each kill the store must load, undamaged, with the
/// values of the last write the child confirmed or of the one after it (the write in flight).
/// </summary>
public static class KillSoak
{
    public static KillReport Run(int kills, int seed, TextWriter? progress = null)
    {
        var report = new KillReport();
        var random = new Random(seed);
        var folder = Path.Combine(Path.GetTempPath(), "stepwise-kills-" + Guid.NewGuid().ToString("N"));
        var watch = Stopwatch.StartNew();
        long durable = 0;
        try
        {
            for (var round = 0; round < kills; round++)
            {
                var failure = Round(folder, random, ref durable, report);
                report.Kills++;
                if (failure is not null)
                {
                    report.Failures.Add($"kill {round + 1}: {failure}");
                    break;
                }

                report.Survived++;
                if (progress is not null && (round + 1) % 100 == 0)
                {
                    progress.WriteLine($"  {round + 1} kills survived, {report.ConfirmedWrites} writes confirmed");
                }
            }
        }
        finally
        {
            report.Elapsed = watch.Elapsed;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }

        return report;
    }

    private static string? Round(string folder, Random random, ref long durable, KillReport report)
    {
        using var child = ChildProcess.Start(ProgressWriter.Command, folder, durable.ToString(CultureInfo.InvariantCulture));
        var lines = new LineCollector(child.StandardOutput);

        // Most kills land among the writes; some land while the runtime or the store is still starting.
        var duringStartUp = random.Next(8) == 0;
        if (duringStartUp)
        {
            SpinFor(TimeSpan.FromMilliseconds(random.NextDouble() * 120));
        }
        else
        {
            if (!lines.WaitForFirst(TimeSpan.FromSeconds(20)))
            {
                child.Kill();
                return "the child never said it was ready; stderr: " + child.StandardError.ReadToEnd();
            }

            // A store is a write, a backup rename and a rename (3 ms or so here): the window spans a few dozen.
            SpinFor(TimeSpan.FromMilliseconds(random.NextDouble() * 100));
        }

        child.Kill();
        child.WaitForExit();
        lines.WaitForEnd();

        var all = lines.Complete;
        if (all.Count == 0)
        {
            report.DuringStartUp++;
        }
        else if (all[0] != "ready as-expected 0")
        {
            return $"the child opened the store and found \"{all[0]}\" (expected the values of write {durable}); stderr: {child.StandardError.ReadToEnd()}";
        }

        var confirmed = durable;
        for (var i = 1; i < all.Count; i++)
        {
            confirmed = long.Parse(all[i], CultureInfo.InvariantCulture);
        }

        report.ConfirmedWrites += confirmed - durable;

        var messages = new List<string>();
        var log = new EngineLog { Console = TextWriter.Null };
        log.MessageReceived += (text, _, type) => messages.Add($"{type}: {text}");
        var store = new FileSettingsStore(folder, log);
        if (messages.Count > 0)
        {
            return "opening the store after the kill said: " + string.Join(" | ", messages);
        }

        if (store.SetAsidePath is not null)
        {
            return "the store found its file damaged and set it aside as " + store.SetAsidePath;
        }

        if (ProgressPlan.Compare(store, confirmed) is null)
        {
            durable = confirmed;
            return null;
        }

        if (ProgressPlan.Compare(store, confirmed + 1) is null)
        {
            report.InFlightWriteLanded++;
            durable = confirmed + 1;
            return null;
        }

        return $"the store holds neither the values of write {confirmed} ({ProgressPlan.Compare(store, confirmed)}) nor of write {confirmed + 1}";
    }

    private static void SpinFor(TimeSpan span)
    {
        // Sleeping rounds to whole milliseconds; spinning reaches the moments in between.
        var watch = Stopwatch.StartNew();
        if (span > TimeSpan.FromMilliseconds(3))
        {
            Thread.Sleep(span - TimeSpan.FromMilliseconds(2));
        }

        while (watch.Elapsed < span)
        {
            Thread.SpinWait(50);
        }
    }
}
