using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.TestSupport;

namespace Stepwise.Game.Tests.Fixtures;

/// <summary>
/// A headless world over a throw-away assets folder, so a test can write its own settings and
/// config files. Resets the game's state of this thread's world on both ends.
/// </summary>
public sealed class TempWorld : IDisposable
{
    private readonly TempGameFolder _folder = new("stepwise-test");

    public TempWorld(float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds);
        _folder.UseIn(World);
        TempGameFolder.ResetGameStatics();
    }

    public string Root => _folder.Root;

    public string ResourcesPath => _folder.ResourcesPath;

    public string DataPath => _folder.DataPath;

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
        TempGameFolder.ResetGameStatics();
        _folder.Dispose();
    }
}
