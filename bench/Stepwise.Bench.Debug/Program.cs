using System.Globalization;

namespace Stepwise.Bench.Debug;

/// <summary>
/// Debug-channel measurements: "stall [frames] [lines per frame]" prints the frame-time table;
/// "demo [port] [seconds]" runs a headless game with the channel on for the desktop console.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "stall";
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        switch (mode)
        {
            case "stall":
                StalledConsoleBench.Run(Arg(1, 3000), Arg(2, 20));
                return 0;
            case "demo":
                DemoGame.Run(Arg(1, 10086), Arg(2, 20));
                return 0;
            default:
                Console.Error.WriteLine("usage: Stepwise.Bench.Debug stall [frames] [lines per frame] | demo [port] [seconds]");
                return 2;
        }
    }
}
