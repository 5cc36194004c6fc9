/*
 * Writes two settings files into a fresh temporary folder, then builds a headless host whose world
 * loads its resources from there and adds a CommandService to a root object. The order matters:
 * files, host, app and resources, current world, then the service, which must report that it is
 * listening as soon as it has been added. Dispose undoes this in reverse: object, log, folder.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Bench.Debug;

/// <summary>A headless game world with the logger and the debug channel switched on, over throw-away settings.</summary>
public sealed class ChannelWorld : IDisposable
{
    /// <summary>
    /// A new GUID per instance keeps two worlds from sharing settings or data folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stepwise-bench-" + Guid.NewGuid().ToString("N"));

    public ChannelWorld(int port, bool echoConsole)
    {
        var resources = Path.Combine(_root, "assets", "Resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "LogSetting.txt"), "enabled:true\nenabled_info:true\nenabled_waring:true\nenabled_error:true\nlog_callback:true\ncache_size:4096");
        File.WriteAllText(Path.Combine(resources, "CommandSetting.txt"), $"enabled:true\nport:{port}\ncache_size:1024");
        Host = new HeadlessHost(1f / 60f);
        if (echoConsole)
        {
            Host.World.Log.Console = Console.Out;
        }

        Host.World.App = new AppInfo("Stepwise", Path.Combine(_root, "data"), Path.Combine(_root, "assets"));
        Host.World.Resources = new ResourceLoader(resources);
        Host.World.MakeCurrent();
        Root = new GameObject(Host.World, "Debug");
        Service = Root.AddComponent<CommandService>();
        if (!Service.IsListening)
        {
            throw new InvalidOperationException("the debug channel did not start");
        }
    }

    public HeadlessHost Host { get; }

    public GameObject Root { get; }

    public CommandService Service { get; }

    public void Dispose()
    {
        // DemoGame destroys Root itself before disposal, so it may already be gone here.
        if (!Root.IsDestroyed)
        {
            GameObject.Destroy(Root);
        }

        Log.Destroy();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
