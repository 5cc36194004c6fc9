using System.CommandLine;

namespace Stepwise.Tools;

/// <summary>
/// How every tool reads its command line, as the app does: --help for free, a bad argument gets
/// one line saying what is wrong, then the help, and exit code 2.
/// </summary>
internal static class ToolCommandLine
{
    public const int UsageError = 2;

    /// <summary>Parses <paramref name="args"/> against <paramref name="root"/> and runs <paramref name="run"/> with the result; returns the exit code.</summary>
    public static int Run(RootCommand root, string[] args, Func<ParseResult, int> run)
    {
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            var name = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "tool";
            Console.Error.WriteLine($"{name}: {result.Errors[0].Message}");
            root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = Console.Error, Error = Console.Error });
            return UsageError;
        }

        root.SetAction(run);
        return result.Invoke();
    }
}
