using Stepwise.Engine.Tests.Storage;

namespace Stepwise.Engine.Tests;

/// <summary>
/// The test assembly's own entry point. The test runner never calls it; the kill tests start the
/// assembly as a child process through it to get a real process to kill mid-write.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SettingsWriterProcess.Mode)
        {
            return SettingsWriterProcess.Run(args[1]);
        }

        Console.Error.WriteLine($"usage: {SettingsWriterProcess.Mode} <folder>");
        return 2;
    }
}
