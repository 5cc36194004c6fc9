using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;

namespace Stepwise.Engine.Tests.Storage;

/// <summary>
/// The child side of the kill test: loads the store, reports the counter it found, then writes
/// the counter up by one in a loop, printing each value once the store has it on disk.
/// </summary>
public static class SettingsWriterProcess
{
    public const string Mode = "--settings-writer";
    public const int PayloadKeys = 40;

    public static int Run(string folder)
    {
        var log = new EngineLog();
        var problems = 0;
        log.MessageReceived += (text, _, type) =>
        {
            problems++;
            Console.Error.WriteLine($"{type}: {text}");
        };
        var store = new FileSettingsStore(folder, log);
        if (!store.HasKey(PayloadKey(0)))
        {
            // Enough values that the file spans more than one small write.
            for (var k = 0; k < PayloadKeys; k++)
            {
                store.SetFloat(PayloadKey(k), PayloadValue(k));
            }

            store.Flush();
        }

        var n = store.GetInt("counter", 0);
        Console.Out.WriteLine($"ready {n} {problems}");
        Console.Out.Flush();
        while (true)
        {
            n++;
            store.SetInt("counter", n);
            if (!store.Flush())
            {
                return 1;
            }

            Console.Out.WriteLine(n);
            Console.Out.Flush();
        }
    }

    public static string PayloadKey(int k) => $"payload key {k}";

    public static float PayloadValue(int k) => (k * 1.25f) + 0.1f;
}
