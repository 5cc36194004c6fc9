using System.Diagnostics;
using Stepwise.Engine.Scene;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Bench.Debug;

/// <summary>
/// A headless game with the channel switched on, for trying the desktop console by hand: it logs
/// a line now and then at each level, runs commands the console sends, and closes after a while.
/// </summary>
public static class DemoGame
{
    public static void Run(int port, double seconds)
    {
        using var world = new ChannelWorld(port, echoConsole: true);
        Log.Info("demo game started");
        var watch = Stopwatch.StartNew();
        var next = 1.0;
        var tick = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            world.Host.Frame();
            if (watch.Elapsed.TotalSeconds >= next)
            {
                next += 1.0;
                tick++;
                switch (tick % 3)
                {
                    case 0:
                        Log.Error("tick " + tick + ": something failed");
                        break;
                    case 1:
                        Log.Info("tick " + tick);
                        break;
                    default:
                        Log.Waring("tick " + tick + ": careful");
                        break;
                }
            }

            Thread.Sleep(16);
        }

        Log.Info("demo game closing");
        GameObject.Destroy(world.Root);
        world.Service.WaitForThreads(TimeSpan.FromSeconds(5));
    }
}
