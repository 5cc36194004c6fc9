using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;

namespace Stepwise;

public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Run(args, Launch);

    /// <summary>Builds the world the options describe and runs it in a window.</summary>
    public static int Launch(LaunchOptions options)
    {
        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            Console.Error.WriteLine($"Stepwise: {reason}.");
            return 1;
        }

        var world = Compose(options);

        // Ctrl+C or a terminal closing ends the app the way closing the window does, so the
        // quit callbacks still store the play time.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            world.Quit();
        };
        var host = new RaylibHost(world, new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = !options.NoVSync,
            Mute = options.Mute,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
        return host.Run();
    }

    /// <summary>The world with its data folder, settings file, assets and the game's main scene.</summary>
    public static World Compose(LaunchOptions options)
    {
        var log = new EngineLog();
        log.BindToCurrentThread();
        log.MessageReceived += static (text, _, type) =>
        {
            if (type != LogType.Log)
            {
                Console.Error.WriteLine($"Stepwise: {type.ToString().ToLowerInvariant()}: {text}");
            }
        };
        var world = new World(log, Environment.TickCount);
        GameComposition.Compose(world, options.DataDir ?? AppInfo.DefaultDataPath());
        return world;
    }
}
