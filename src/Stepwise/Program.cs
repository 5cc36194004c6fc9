using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Storage;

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

    /// <summary>The world with its data folder, settings file, assets and first scene.</summary>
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
        var dataDir = Path.GetFullPath(options.DataDir ?? AppInfo.DefaultDataPath());
        Directory.CreateDirectory(dataDir);
        world.App = new AppInfo("Stepwise", dataDir, world.App.AssetsRoot);
        world.Resources = new ResourceLoader(world.App.ResourcesPath);
        world.Settings = new FileSettingsStore(dataDir, log);
        PreviewScene.Build(world);
        return world;
    }
}
