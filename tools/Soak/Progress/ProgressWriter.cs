using System.Globalization;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;

namespace Stepwise.Soak.Progress;

/// <summary>
/// The child side of the kill soak: opens the settings store in a folder, says what it found,
/// then writes progress forever, printing each write's number once the store has it on disk.
/// </summary>
public static class ProgressWriter
{
    public const string Command = "kill-child";

    public static int Run(string folder, long alreadyWritten)
    {
        var log = new EngineLog { Console = TextWriter.Null };
        var problems = 0;
        log.MessageReceived += (text, _, type) =>
        {
            problems++;
            Console.Error.WriteLine($"{type}: {text}");
        };

        var store = new FileSettingsStore(folder, log);
        var loaded = ProgressPlan.Compare(store, alreadyWritten) is null ? "as-expected" : "different";
        var stdout = Console.Out;
        stdout.WriteLine($"ready {loaded} {problems.ToString(CultureInfo.InvariantCulture)}");
        stdout.Flush();
        for (var n = alreadyWritten + 1; ; n++)
        {
            ProgressPlan.Write(store, n);
            if (!store.Flush() || problems > 0)
            {
                // A write the store could not keep is not durable: stop before claiming it.
                return 1;
            }

            stdout.WriteLine(n.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
