using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Game.Tests.Fixtures;

/// <summary>
/// A headless world over a throw-away assets folder, so a test can write its own settings and
/// config files. Resets the game's static state on both ends.
/// </summary>
public sealed class TempWorld : IDisposable
{
    public TempWorld(float frameSeconds = 1f / 60f)
    {
        ResetStatics();
        Root = Path.Combine(Path.GetTempPath(), "stepwise-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesPath);
        Directory.CreateDirectory(DataPath);
        ShippedTexts.CopyInto(ResourcesPath);
        Host = new HeadlessHost(frameSeconds);
        World.App = new AppInfo("Stepwise", DataPath, Path.Combine(Root, "assets"));
        World.Resources = new ResourceLoader(ResourcesPath);
        World.MakeCurrent();
    }

    public string Root { get; }

    public string ResourcesPath => Path.Combine(Root, "assets", "Resources");

    public string DataPath => Path.Combine(Root, "data");

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>Writes a resource file, e.g. ("LogSetting.txt", "enabled:true").</summary>
    public void WriteResource(string relativePath, string text)
    {
        var full = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        World.Resources.UnloadUnused();
    }

    public void WriteResource(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        World.Resources.UnloadUnused();
    }

    public void Dispose()
    {
        ResetStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a failing test; the temp folder is cleaned by the system.
        }
    }

    private static void ResetStatics()
    {
        Log.ResetForTests();
        NormalSingleScript<ConfigMgr>.ResetForTests();
        Util.ResetForTests();
    }
}
