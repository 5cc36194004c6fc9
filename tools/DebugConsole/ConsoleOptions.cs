/*
 * Turns the argument array into a settings record, starting from defaults that each recognised
 * flag overrides, so a repeated flag's last value wins. The first bad argument ends parsing with
 * null and a message for the caller to print.
 */
using System.Globalization;

namespace Stepwise.DebugConsole;

/// <summary>Command line of the console: --host, --port, --once, --no-color.</summary>
public sealed record ConsoleOptions(string Host, int Port, bool Once, bool Color)
{
    public const string Usage = "usage: Stepwise.DebugConsole [--host 127.0.0.1] [--port 10086] [--once] [--no-color]";

    /// <summary>The options, or null with <paramref name="error"/> set.</summary>
    public static ConsoleOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var host = "127.0.0.1";
        var port = 10086;
        var once = false;
        var color = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the flag; a trailing --host falls through to the
                // default case and is reported as unknown.
                case "--host" when i + 1 < args.Length:
                    host = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    // NumberStyles.None takes digits only, so "+80" and " 80" are refused. The
                    // index has already moved on, so the message quotes the value.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                    {
                        error = $"--port expects a number from 1 to 65535, got \"{args[i]}\"";
                        return null;
                    }

                    break;
                case "--once":
                    once = true;
                    break;
                case "--no-color":
                    color = false;
                    break;
                default:
                    error = $"unknown argument \"{args[i]}\"";
                    return null;
            }
        }

        return new ConsoleOptions(host, port, once, color);
    }
}
