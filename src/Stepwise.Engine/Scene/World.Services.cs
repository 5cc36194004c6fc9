using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Storage;

namespace Stepwise.Engine.Scene;

/// <summary>The platform services a world offers its components.</summary>
public sealed partial class World
{
    /// <summary>
    /// The world that is running (the last one made or stepped). Static game helpers reach the
    /// engine through it; tests that run worlds side by side must not rely on it.
    /// </summary>
    public static World? Current { get; private set; }

    public ResourceLoader Resources { get; set; } = null!;

    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    public AppInfo App { get; set; } = null!;

    /// <summary>Makes this world the one static helpers see.</summary>
    public void MakeCurrent() => Current = this;

    partial void InitServices()
    {
        Current = this;
        var assets = TryFindAssets();
        App = new AppInfo("Stepwise", AppInfo.DefaultDataPath(), assets);
        Resources = new ResourceLoader(Path.Combine(assets, "Resources"));
    }

    private static string TryFindAssets()
    {
        try
        {
            return AppInfo.FindAssetsRoot();
        }
        catch (DirectoryNotFoundException)
        {
            return Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }
}
