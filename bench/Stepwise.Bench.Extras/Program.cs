using System.Globalization;

namespace Stepwise.Bench.Extras;

/// <summary>
/// Replay memory: the recorder's pictures for the longest run the shipped levels allow, and for
/// longer runs, within its 64 MB budget. Usage: [--max-step N] (the largest slot count of the
/// shipped levels; 8, the level default, when none says otherwise).
/// </summary>
public static class Program
{
    // Slowest step: a walk (0.7 s) onto a teleporter (1.0 s of scene events).
    private const double SlowestStepSeconds = 1.7;

    // A failed run goes on recording through the 2.0 s of the failure before the replay starts.
    private const double FailureLeadIn = 2.0;

    private const int MostLoopRepeats = 8;

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--video-shot")
        {
            return WindowShots.Video(args[1], args[2]);
        }

        if (args.Length == 2 && args[0] == "--replay-shot")
        {
            return WindowShots.Replay(args[1]);
        }

        var maxStep = 8;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--max-step" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var m) && m >= 2)
            {
                maxStep = m;
            }
        }

        // The most steps a strip of maxStep slots can hold: one loop of 8 around maxStep − 1 blocks.
        var longestSteps = MostLoopRepeats * (maxStep - 1);
        var longest = (longestSteps * SlowestStepSeconds) + FailureLeadIn;

        var results = new[]
        {
            ReplayMemory.Measure($"longest run ({longestSteps} steps, MaxStep {maxStep})", longest),
            ReplayMemory.Measure("longest run, window-sized target", longest, 1280, 720),
            ReplayMemory.Measure("10 minutes", 600),
            ReplayMemory.Measure("60 minutes", 3600),
        };

        Console.WriteLine("| run | run s | target | pictures kept | interval s | peak stored MB | peak held MB | without budget MB | managed heap MB | steady B/frame | rewind s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"| {r.Name} | {r.RunSeconds:0.0} | {r.Width}×{r.Height} | {r.Pictures} | {r.Interval:0.00} | {ReplayMemory.Mb(r.PeakStoredBytes)} | {ReplayMemory.Mb(r.PeakHeldBytes)} | {ReplayMemory.Mb(r.UncappedBytes)} | {ReplayMemory.Mb(r.ManagedHeapBytes)} | {r.SteadyBytesPerFrame:0.0} | {r.PlaybackSeconds:0.00} |"));
        }

        return 0;
    }
}
