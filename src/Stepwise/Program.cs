using System.Runtime.InteropServices;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Storage;
using Stepwise.Game.Access;

namespace Stepwise;

public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Run(args, Launch);

    /// <summary>Builds the world the options describe and runs it in a window.</summary>
    public static int Launch(LaunchOptions options)
    {
        if (options.Language is { } lang && GameComposition.LanguageCodes() is var codes && !codes.Contains(lang))
        {
            Console.Error.WriteLine($"stepwise: --lang wants one of {string.Join(", ", codes)} (got \"{lang}\")");
            return AppCommandLine.UsageError;
        }

        // File work needs no window and no lock: an import only adds files of its own, each
        // written whole, so it is safe beside a running game.
        if (options.ImportPath is { } import)
        {
            return LevelFileCommands.Import(import, options.DataDir ?? AppInfo.DefaultDataPath(), Console.Out, Console.Error);
        }

        if (options.CheckLevelPath is { } check)
        {
            return LevelFileCommands.Check(check, Console.Out, Console.Error);
        }

        // Every way start-up can fail is one line and exit code 1; nothing is written before the
        // data folder is ours, so a second game on the same folder leaves it as it was.
        var dataDir = options.DataDir ?? AppInfo.DefaultDataPath();
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(dataDir);
        }
        catch (DataFolderException e)
        {
            return Fail(e.Message);
        }

        using var held = folderLock;
        World world;
        try
        {
            world = Compose(options with { DataDir = dataDir });
        }
        catch (StartFailureException e)
        {
            return Fail(e.Message);
        }

        if (RaylibHost.MissingDisplayReason() is { } reason)
        {
            return Fail(reason);
        }

        if (options.Level is { } level && !GameComposition.OpenLevelAtStart(world, level))
        {
            Console.Error.WriteLine($"stepwise: --level wants a level from 1 to {GameComposition.LevelCount} (got {level})");
            return AppCommandLine.UsageError;
        }

        // Ctrl+C, a closing terminal or a polite kill end the app the way closing the window
        // does, so the quit callbacks still store the play time.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => QuitGently(world, c));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => QuitGently(world, c));
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => QuitGently(world, c));
        var host = new RaylibHost(world, new HostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            VSync = !options.NoVSync,
            Msaa = MsaaChoice(options, world),
            Mute = options.Mute,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
        });
        return host.Run();
    }

    /// <summary>Settings key for multisampling: 1 on, 0 off, absent (or anything else) left to the driver.</summary>
    public const string MsaaSetting = "msaa";

    /// <summary>The command line's choice, else the setting's, else null (the host asks the driver).</summary>
    public static bool? MsaaChoice(LaunchOptions options, World world) =>
        options.Msaa ?? (world.Settings.GetInt(MsaaSetting, -1) switch { 1 => true, 0 => false, _ => null });

    private static int Fail(string reason)
    {
        Console.Error.WriteLine($"Stepwise: {reason}.");
        return StartFailureException.ExitCode;
    }

    private static void QuitGently(World world, PosixSignalContext context)
    {
        context.Cancel = true;
        world.Quit();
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
        GameComposition.Compose(world, options.DataDir ?? AppInfo.DefaultDataPath(), language: options.Language);
        AccessSettings.Of(world).Force(options.ReadAloud, options.Switch, options.Calm);
        return world;
    }
}
