using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.Storage;
using Stepwise.Game.Game;

namespace Stepwise;

/// <summary>
/// Puts the game together on a world: the data folder with the settings file, the shipped
/// assets, the game's component types, and the main scene. The window and the headless tests
/// compose the same game through here.
/// </summary>
public static class GameComposition
{
    /// <summary>Resource path of the scene loaded at start-up.</summary>
    public const string MainScenePath = "Scenes/Main";

    /// <summary>
    /// Gives <paramref name="world"/> its data folder, settings and assets (found next to the app,
    /// or <paramref name="assetsRoot"/>) and loads the main scene.
    /// </summary>
    public static void Compose(World world, string dataDir, string? assetsRoot = null)
    {
        dataDir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dataDir);
        world.MakeCurrent();
        world.App = new AppInfo("Stepwise", dataDir, assetsRoot ?? world.App.AssetsRoot);
        world.Resources = new ResourceLoader(world.App.ResourcesPath);
        world.Settings = new FileSettingsStore(dataDir, world.Log);
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        SceneLoader.LoadScene(world, MainScenePath);
    }
}
