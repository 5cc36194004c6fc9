using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.TestSupport;

/// <summary>
/// A throw-away game folder for a test, a soak or a window test: assets/Resources and a data
/// folder under the system's temp folder, deleted again on <see cref="Dispose"/>.
/// </summary>
public sealed class TempGameFolder : IDisposable
{
    public TempGameFolder(string prefix)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesPath);
        Directory.CreateDirectory(DataPath);

        // The game's own text tables: what the player reads is part of what tests check.
        CopyTree(Path.Combine(ShippedResources, "Texts"), Path.Combine(ResourcesPath, "Texts"));
    }

    public string Root { get; }

    public string AssetsPath => Path.Combine(Root, "assets");

    public string ResourcesPath => Path.Combine(AssetsPath, "Resources");

    /// <summary>The game's data folder (settings, logs), as --data-dir takes it.</summary>
    public string DataPath => Path.Combine(Root, "data");

    /// <summary>The repository's assets/Resources, found by walking up from the running assembly.</summary>
    public static string ShippedResources => Path.Combine(AppInfo.FindAssetsRoot(), "Resources");

    /// <summary>Makes <paramref name="world"/> read its assets from here and keep its data here, and the running world of this thread.</summary>
    public void UseIn(World world)
    {
        world.App = new AppInfo("Stepwise", DataPath, AssetsPath);
        world.Resources = new ResourceLoader(ResourcesPath);
        world.MakeCurrent();
    }

    /// <summary>Puts the logger, the config cache and the type scan of this thread's world back in their first state.</summary>
    public static void ResetGameStatics()
    {
        Log.ResetForTests();
        NormalSingleScript<ConfigMgr>.ResetForTests();
        Util.ResetForTests();
    }

    /// <summary>Copies a folder and everything under it; a folder that is not there copies nothing.</summary>
    public static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from))
        {
            return;
        }

        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a failing test; the system cleans its temp folder.
        }
    }
}
