/*
 * Runs one target for a number of inputs and gathers counts, timings, heap growth and failures in
 * a KindReport. Attempt makes and judges each input: its return value sorts the input into
 * accepted or refused, and an exception makes it a failure. One seeded Mutator serves the whole
 * run, so an input depends on all the draws made before it and cannot be made again from its index
 * alone.
 */
using System.Diagnostics;
using System.Globalization;

namespace Stepwise.Soak.Fuzz;

/// <summary>Feeds a target its inputs, times each one and collects the faults with the inputs that caused them.</summary>
public static class FuzzRunner
{
    /// <summary>An input slower than this counts as a hang.</summary>
    public static readonly TimeSpan SlowLimit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Checked after each input. An input that both throws and runs slow adds two entries, so the
    /// list can end at 21.
    /// </summary>
    private const int MaxFailures = 20;

    public static KindReport Run(FuzzTarget target, int inputs, int seed)
    {
        var report = new KindReport(target.Kind);
        var mutator = new Mutator(new Random(seed));
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        long heapAtTenth = 0;
        for (var i = 0; i < inputs; i++)
        {
            // The baseline is taken after a tenth of the inputs, at index 100 of 1000, so warm-up
            // allocations stay out of the growth. The stopwatch restarts after this collection,
            // which keeps it out of the input's time.
            if (i == inputs / 10)
            {
                heapAtTenth = GC.GetTotalMemory(forceFullCollection: true);
            }

            // Out arguments assigned before Attempt throws keep their values, so a failure can
            // still save its input; these defaults remain when it throws earlier.
            byte[] input = [];
            var description = "?";
            one.Restart();
            try
            {
                if (target.Attempt(mutator, out input, out description))
                {
                    report.Accepted++;
                }
                else
                {
                    report.Refused++;
                }
            }
            catch (Exception e)
            {
                var what = e is FuzzFaultException ? e.Message : $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
                Fail(report, target.Kind, i, description, input, what);
            }

            report.Inputs++;
            var ms = one.Elapsed.TotalMilliseconds;
            report.SlowestMs = Math.Max(report.SlowestMs, ms);
            if (one.Elapsed > SlowLimit)
            {
                Fail(report, target.Kind, i, description, input, string.Create(CultureInfo.InvariantCulture, $"took {ms:F0} ms"));
            }

            if (report.Failures.Count >= MaxFailures)
            {
                break;
            }
        }

        report.HeapGrowth = GC.GetTotalMemory(forceFullCollection: true) - heapAtTenth;
        report.Elapsed = total.Elapsed;
        return report;
    }

    private static void Fail(KindReport report, string kind, int index, string description, byte[] input, string what)
    {
        // Set at the first failure only, so a run without failures leaves it null.
        report.KeptInputs ??= Path.Combine(Path.GetTempPath(), "stepwise-fuzz-failures-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(report.KeptInputs);
        var file = Path.Combine(report.KeptInputs, $"{kind}-{index.ToString(CultureInfo.InvariantCulture)}.bin");
        File.WriteAllBytes(file, input);
        report.Failures.Add($"{kind} input {index} ({description}, kept as {file}): {what}");
    }
}
