using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Data;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.LevelSolver;

/// <summary>
/// A headless world over an assets folder with a game controller in it, on which levels are
/// opened the way the game opens them: the template loaded by the level row's resource path,
/// cloned at the origin, initialised with the level id and handed to the controller.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    private readonly GameObject _controllerObject;
    private int _closed;

    public LevelWorld(string resourcesPath)
    {
        ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);
        ResetStatics();
        Host = new HeadlessHost();
        World.Resources = new ResourceLoader(resourcesPath);
        World.MakeCurrent();
        _controllerObject = new GameObject(World, "Game");
        Game = _controllerObject.AddComponent<MainGame>();
        Levels = ConfigMgr.Get().LoadConfigNoCache<SceneConfig>();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MainGame Game { get; }

    /// <summary>The level table as the controller reads it: records by level id.</summary>
    public Dictionary<int, SceneConfig> Levels { get; }

    /// <summary>The level template named by the row, or an exception saying why it cannot be had.</summary>
    /// <exception cref="LevelProblemException">The file is missing or does not load.</exception>
    public GameObject LoadTemplate(SceneConfig row)
    {
        GameObject? template;
        try
        {
            template = World.Resources.Load<GameObject>(row.scene_name);
        }
        catch (Exception e) when (e is SceneFileException or ResourcePathException or IOException)
        {
            throw new LevelProblemException($"the level file does not load: {e.Message}", e);
        }

        if (template is null)
        {
            throw new LevelProblemException($"the level file \"{row.scene_name}{SceneLoader.Extension}\" does not exist");
        }

        if (template.GetComponent<SceneSetting>() is null)
        {
            throw new LevelProblemException($"\"{row.scene_name}\" has no SceneSetting on its root");
        }

        return template;
    }

    /// <summary>A fresh instance of the level, initialised for <paramref name="id"/> and made the controller's level.</summary>
    /// <exception cref="LevelProblemException">The level does not open.</exception>
    public SceneSetting Open(GameObject template, int id)
    {
        var clone = MainGame.Instantiate2(template, null);
        var setting = clone.GetComponent<SceneSetting>()!;
        if (!setting.Initialize(id))
        {
            GameObject.Destroy(clone);
            throw new LevelProblemException("the level does not open (no character or UFO model, or a bad node name)");
        }

        Game.CurrentSetting = setting;
        Game.CurrentPlayer = setting.Player;
        Game.CurrentSceneIndex = id;
        return setting;
    }

    /// <summary>Destroys a level instance made by <see cref="Open"/>.</summary>
    public void Close(SceneSetting setting)
    {
        Game.CurrentSetting = null;
        GameObject.Destroy(setting.GameObject);

        // A dry run starts gate tweens that only a frame clears away once their objects are gone.
        if (++_closed % 32 == 0)
        {
            Host.Frame();
        }
    }

    public void Dispose()
    {
        GameObject.Destroy(_controllerObject);
        ResetStatics();
    }

    // The model table stays cached for the process, as in the game; only the controller is per world.
    private static void ResetStatics() => MainGame.Instance = null;
}
