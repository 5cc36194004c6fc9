/*
 * Sets up a world by hand, loads the sample level into it, draws it in a window, saves a picture
 * and then checks what the level holds. The order matters: the resource loader and the component
 * types are in place before the prefab is loaded, and the level is initialized before the host
 * runs. A log handler attached at the start collects problems from the later steps, and the test
 * passes only if it collected none.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Level;

namespace Stepwise.Tests;

/// <summary>The sample level drawn in a real window from the level's own camera row.</summary>
[Collection(GameCollection.Name)]
public class LevelScreenshotTests
{
    [ScreenFact]
    public void The_sample_level_draws_every_node_kind_on_screen_and_saves_a_screenshot()
    {
        var assets = AppInfo.FindAssetsRoot();
        var outDir = Path.Combine(Path.GetDirectoryName(assets)!, "out", "screenshots");
        Directory.CreateDirectory(outDir);
        var shot = Path.Combine(outDir, "level-nodes.png");
        // Removing the last run's picture makes the later File.Exists check prove that this run
        // wrote one. File.Delete accepts a missing file but not a missing folder, so the folder is
        // created first.
        File.Delete(shot);

        var log = new EngineLog();
        var errors = new List<string>();
        // Warnings count as failures too, so a prefab that loads with a complaint does not pass.
        log.MessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Warning)
            {
                errors.Add(text);
            }
        };
        var world = new World(log, 1);
        world.MakeCurrent();
        world.Resources = new ResourceLoader(Path.Combine(assets, "Resources"));
        // SceneSetting only serves to find the game assembly, whose component types are registered
        // before the prefab using them is loaded.
        ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);

        // The sample is no level of the table; its camera is framed the way the level maker frames a board.
        var camObj = new GameObject(world, "Main Camera");
        camObj.Transform.Position = new Vec3(-14.99f, 19.94f, -13.99f);
        camObj.Transform.EulerAngles = new Vec3(40f, 45f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.Orthographic = true;
        cam.OrthographicSize = 6.05f;
        cam.Background = Color.FromBytes(126, 200, 227);
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vec3(55f, 20f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;
        var ambient = new GameObject(world, "Ambient").AddComponent<Light>();
        ambient.Type = LightType.Ambient;
        ambient.Color = new Color(0.45f, 0.47f, 0.52f);

        var template = world.Resources.Load<GameObject>("Prefabs/Levels/Sample")!;
        var level = GameObject.Instantiate(template, null);
        level.Transform.Position = Vec3.Zero;
        var setting = level.GetComponent<SceneSetting>()!;
        Assert.True(setting.Initialize(0), string.Join("\n", errors));

        // The frame limit ends the run without anyone closing the window.
        var host = new RaylibHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 30, ScreenshotPath = shot, Audio = false, VSync = false });
        Assert.True(host.Run() == 0, host.Failure);

        Assert.True(File.Exists(shot));
        Assert.Empty(errors);

        // Every node, and the character over the start, lies inside the picture.
        foreach (var nd in setting.Node)
        {
            // The bounds repeat the window size given to the host. Each node's position is tested,
            // not its corners.
            var p = cam.WorldToScreenPoint(nd.NodeTrans!.Transform.Position);
            Assert.InRange(p.X, 0f, 1280f);
            Assert.InRange(p.Y, 0f, 720f);
        }

        var kinds = new HashSet<string>(setting.Node.Select(n => n.Name));
        // Superset takes the required names first, so further kinds in the level do no harm.
        Assert.Superset(new HashSet<string> { "Start", "End", "Node", "Plus", "Minus", "Gate", "Teleporter", "TeleporterTarget" }, kinds);
        var labels = level.GetComponentsInChildren<TileLabel>().Select(l => l.Text).ToList();
        Assert.Contains("+2", labels);
        // This is the Unicode minus sign; a label with a plain hyphen would not match.
        Assert.Contains("\u22121", labels);
        Assert.Contains(TileLabel.Lands, labels);
        Assert.Contains(TileLabel.Sends, labels);
    }
}
