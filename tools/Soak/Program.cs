/*
 * Turns the command line into one soak run and its result into an exit code. Main first handles
 * the child mode, then takes out the seed and hands the remaining words to the method for the
 * command. Those methods run the soak, print its report to the console and return 1 if it recorded
 * any failure, otherwise 0.
 */
using System.Globalization;
using Stepwise.Soak.Channel;
using Stepwise.Soak.Fuzz;
using Stepwise.Soak.Programs;
using Stepwise.Soak.Progress;

namespace Stepwise.Soak;

/// <summary>
/// The long reliability runs, one command each:
/// "kills N" kills a progress-writing child N times; "fuzz N [kind]" feeds N damaged inputs of
/// each kind (or of one); "programs N" plays N random programs through the real game;
/// "channel [frames]" measures frame times against hostile debug consoles.
/// "--seed S" repeats a run exactly. Exit code 0 when nothing failed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Checked before option parsing, so the child's arguments are taken strictly by position
        // and its result becomes the exit code.
        if (args.Length >= 3 && args[0] == ProgressWriter.Command)
        {
            return ProgressWriter.Run(args[1], long.Parse(args[2], CultureInfo.InvariantCulture));
        }

        var seed = 1;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // The option may stand anywhere: "fuzz --seed 7 500" gives seed 7 and leaves "fuzz",
            // "500". The increment skips the value, and a later --seed replaces an earlier one.
            if (args[i] == "--seed" && i + 1 < args.Length)
            {
                seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else
            {
                rest.Add(args[i]);
            }
        }

        // Index 0 is the command, so 1 is its first argument. The fallback covers only a missing
        // argument; text that is not a number throws.
        int Number(int index, int fallback) => rest.Count > index ? int.Parse(rest[index], CultureInfo.InvariantCulture) : fallback;
        var command = rest.Count > 0 ? rest[0] : string.Empty;
        switch (command)
        {
            case "kills":
                return Kills(Number(1, 1000), seed);
            case "fuzz":
                // The kind is the third word, so naming one requires giving the count too: "fuzz
                // 500 config".
                return Fuzz(Number(1, 10_000), rest.Count > 2 ? rest[2] : null, seed);
            case "programs":
                return Programs(Number(1, 10_000), seed);
            case "channel":
                return Channel(Number(1, 3000));
            default:
                Console.Error.WriteLine("usage: Stepwise.Soak kills [N=1000] | fuzz [N=10000] [settings|config|scene|logsetting|frames] | programs [N=10000] | channel [frames=3000]  [--seed S]");
                // Kept apart from 1, so a caller can tell a wrong command from a soak that failed.
                return 2;
        }
    }

    private static int Kills(int kills, int seed)
    {
        Console.WriteLine($"kills: {kills} SIGKILLs of a child writing progress (seed {seed})");
        // The run is given the console to write to, so the table starts only after it returns and
        // its rows stay together.
        var r = KillSoak.Run(kills, seed, Console.Out);
        Console.WriteLine($"| kills | survived | during start-up | in-flight write landed | writes confirmed | seconds |");
        Console.WriteLine($"|---|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Kills} | {r.Survived} | {r.DuringStartUp} | {r.InFlightWriteLanded} | {r.ConfirmedWrites} | {r.Elapsed.TotalSeconds:F1} |"));
        foreach (var f in r.Failures)
        {
            Console.WriteLine("FAIL " + f);
        }

        return r.Failures.Count == 0 ? 0 : 1;
    }

    private static int Fuzz(int inputs, string? kind, int seed)
    {
        Console.WriteLine($"fuzz: {inputs} damaged inputs per kind (seed {seed})");
        Console.WriteLine("| kind | inputs | read as good | refused with a report | failures | slowest ms | heap growth KiB | seconds |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var failures = 0;
        // Without a kind, each entry of FuzzSuite.Kinds gets the full number of inputs. Failures
        // add up across kinds, so one bad kind is enough for exit code 1.
        foreach (var k in kind is null ? FuzzSuite.Kinds : [kind])
        {
            var r = FuzzSuite.Run(k, inputs, seed);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Kind} | {r.Inputs} | {r.Accepted} | {r.Refused} | {r.Failures.Count} | {r.SlowestMs:F1} | {r.HeapGrowth / 1024.0:F0} | {r.Elapsed.TotalSeconds:F1} |"));
            foreach (var f in r.Failures)
            {
                Console.WriteLine("FAIL " + f);
            }

            failures += r.Failures.Count;
        }

        return failures == 0 ? 0 : 1;
    }

    private static int Programs(int programs, int seed)
    {
        Console.WriteLine($"programs: {programs} random programs through the real main scene (seed {seed})");
        var r = ProgramSoak.Run(programs, seed, Console.Out);
        Console.WriteLine("| programs | won | failed | not started | levels in the table | levels opened | unavailable opens | level loads | errors logged | heap at 10th load / at end KiB | seconds |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        // Failures here counts programs that lost in the game, which is a normal outcome; only
        // Faults decide the exit code. The early heap figure is taken at the tenth level load, and
        // levels change every ten programs, so a run of 90 programs or fewer shows 0 for both.
        // Whole-number division drops part of a KiB: 2047 bytes print as 1.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {r.Programs} | {r.Wins} | {r.Failures} | {r.NotStarted} | {r.Levels} | {string.Join(" ", r.LevelsOpened)} | {r.UnavailableOpens} | {r.LevelLoads} | {r.ErrorsLogged} | {r.HeapEarly / 1024} / {r.HeapLate / 1024} | {r.Elapsed.TotalSeconds:F1} |"));
        Console.WriteLine("managed heap by level loads: " + string.Join(", ", r.HeapTrend.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Loads}: {t.Heap / 1024} KiB"))));
        foreach (var (level, (first, last)) in r.ObjectsAtLoad)
        {
            Console.WriteLine($"level {level}: {first} scene objects at its first load, {last} at its last");
        }

        foreach (var f in r.Faults)
        {
            Console.WriteLine("FAIL " + f);
        }

        return r.Faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes no seed, so --seed is accepted with this command but changes nothing.
    /// </summary>
    private static int Channel(int frames)
    {
        var r = ChannelSoak.Run(frames, Console.Out);
        return r.Failures.Count == 0 ? 0 : 1;
    }
}
