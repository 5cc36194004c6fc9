using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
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

    private ResourceLoader _resources = null!;
    private Texts? _texts;

    /// <summary>The asset loader; a new loader gets the engine's own asset kinds registered.</summary>
    public ResourceLoader Resources
    {
        get => _resources;
        set
        {
            _resources = value;
            RegisterEngineKinds(value);
            _texts?.Reload();
        }
    }

    /// <summary>The player's texts in the chosen language, read through <see cref="Resources"/>.</summary>
    public Texts Texts => _texts ??= new Texts(() => _resources, Log);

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

    // Asset kinds the engine itself reads (scene files, textures), added by the UI part of the world.
    partial void RegisterEngineKinds(ResourceLoader loader);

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
