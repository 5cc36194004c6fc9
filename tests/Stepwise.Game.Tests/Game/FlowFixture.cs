using Stepwise.Engine.Animation;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Input;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.Storage;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Fixtures;
using Stepwise.Game.Tests.Level;
using Stepwise.TestSupport;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// The game's real main scene (with the shipped UI pieces) over a throw-away resources folder
/// whose level table and levels the test writes. Levels are ".lvl" files: a first line
/// "max=N ops=Forward,TrunRight" (and "routine=N" for "My block" slots) and then the rows of a <see cref="TestLevel.FromMap"/> map.
/// Settings live in a file store in a throw-away data folder, so a test can start the game again
/// on the same data. The pointer taps UI objects by their place on the screen, as a player does.
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(int Id, string Scene, string Video, bool AutoPlay)> _levels = [];
    private readonly TempGameFolder _folder = new("stepwise-flow");

    public FlowFixture()
    {
        Directory.CreateDirectory(Path.Combine(ResourcesPath, "Configs"));
        var shipped = TempGameFolder.ShippedResources;
        TempGameFolder.CopyTree(Path.Combine(shipped, "Scenes"), Path.Combine(ResourcesPath, "Scenes"));
        TempGameFolder.CopyTree(Path.Combine(shipped, "Prefabs", "UI"), Path.Combine(ResourcesPath, "Prefabs", "UI"));
        WriteTable();
        Host = NewHost();
    }

    public string Root => _folder.Root;

    public string ResourcesPath => _folder.ResourcesPath;

    public string DataPath => _folder.DataPath;

    public HeadlessHost Host { get; private set; }

    public World World => Host.World;

    public MainGame Game => WorldInstance<MainGame>.Get(World) ?? throw new InvalidOperationException("The scene has no controller.");

    public MainUI Ui => WorldInstance<MainUI>.Get(World) ?? throw new InvalidOperationException("The scene has no UI registry.");

    public SceneSetting? Level => Game.CurrentSetting;

    /// <summary>Adds a level file and its row in the level table (ids in call order from 0).</summary>
    public int AddLevel(string header, params string[] rows) => AddLevel(header, string.Empty, false, rows);

    public int AddLevel(string header, string video, bool autoPlay, params string[] rows) =>
        AddLevelAs("Levels/Level_" + _levels.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), header, video, autoPlay, rows);

    /// <summary>Adds a level under <paramref name="path"/> ("Levels/Level_25", a shipped level's file number), next in the table.</summary>
    public int AddLevelAs(string path, string header, string video, bool autoPlay, params string[] rows)
    {
        var id = _levels.Count;
        WriteFile(path + ".lvl", header + "\n" + string.Join("\n", rows));
        _levels.Add((id, path, video, autoPlay));
        WriteTable();
        return id;
    }

    /// <summary>Adds a row to the level table naming <paramref name="scene"/> (by default a file that does not exist).</summary>
    public int AddMissingLevel(string scene = "Levels/Nowhere")
    {
        var id = _levels.Count;
        _levels.Add((id, scene, string.Empty, false));
        WriteTable();
        return id;
    }

    /// <summary>Writes the chapter table: each chapter's titles and level ids.</summary>
    public void WriteChapters(params (string Title, string TitleZh, int[] Levels)[] chapters)
    {
        var blob = Blobs.Table("ChapterConfig", chapters.Length, s =>
        {
            for (var c = 0; c < chapters.Length; c++)
            {
                Blobs.Chapter(s, c, chapters[c].Title, chapters[c].TitleZh, chapters[c].Levels);
            }
        });
        File.WriteAllBytes(Path.Combine(ResourcesPath, "Configs", "ChapterConfig.bytes"), blob);
    }

    /// <summary>Writes the level title table, titles by level id.</summary>
    public void WriteLevelTitles(params (string Title, string TitleZh)[] titles)
    {
        var blob = Blobs.Table("LevelTitleConfig", titles.Length, s =>
        {
            for (var id = 0; id < titles.Length; id++)
            {
                Blobs.LevelTitle(s, id, titles[id].Title, titles[id].TitleZh);
            }
        });
        File.WriteAllBytes(Path.Combine(ResourcesPath, "Configs", "LevelTitleConfig.bytes"), blob);
    }

    public void WriteFile(string relativePath, string text)
    {
        var full = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes a settings value into the data folder before the game starts.</summary>
    public void Store(string key, int value)
    {
        var store = new FileSettingsStore(DataPath, World.Log);
        store.SetInt(key, value);
    }

    /// <summary>Loads the main scene and runs frames until the start screen is up.</summary>
    public void Start()
    {
        World.Settings = new FileSettingsStore(DataPath, World.Log);
        SceneLoader.LoadScene(World, "Scenes/Main");
        Host.Frames(3);
    }

    /// <summary>Quits the running game (quit callbacks included) and starts it again on the same data folder.</summary>
    public void Restart()
    {
        Host.Quit();
        foreach (var r in World.Roots.ToArray())
        {
            GameObject.Destroy(r);
        }

        Host.Frame();
        ResetStatics();
        Host = NewHost();
        Start();
    }

    public GameObject Find(GameObject? panel, string path) =>
        panel?.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" under {panel?.Name ?? "(no panel)"}.");

    /// <summary>Taps the middle of a UI object, as a finger would.</summary>
    public void Tap(GameObject target)
    {
        Host.Tap(ScreenCenter(target));

        // Buttons answer once their press wobble is over.
        Host.RunSeconds(0.4);
    }

    public void Tap(GameObject? panel, string path) => Tap(Find(panel, path));

    public static Vec2 ScreenCenter(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var r = rt.Rect;
        var world = rt.TransformPoint(new Vec3(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f), 0f));
        return ScreenSpace.WorldToScreenPoint(target.World, null, world);
    }

    /// <summary>The element's rectangle on screen, in pixels.</summary>
    public static (Vec2 Min, Vec2 Max) ScreenBox(GameObject obj)
    {
        var rt = (RectTransform)obj.Transform;
        var r = rt.Rect;
        var a = ScreenSpace.WorldToScreenPoint(obj.World, null, rt.TransformPoint(new Vec3(r.X, r.Y, 0f)));
        var b = ScreenSpace.WorldToScreenPoint(obj.World, null, rt.TransformPoint(new Vec3(r.X + r.Width, r.Y + r.Height, 0f)));
        return (Vec2.Min(a, b), Vec2.Max(a, b));
    }

    /// <summary>Whether one screen rectangle lies within another, to half a pixel.</summary>
    public static bool Inside((Vec2 Min, Vec2 Max) inner, (Vec2 Min, Vec2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    /// <summary>A key pressed, then time for what it starts (a wobble, a page sliding) to settle.</summary>
    public void Press(Key key)
    {
        Host.PressKey(key);
        Host.RunSeconds(0.4);
    }

    /// <summary>Drags across the middle of the level selection's scroll view so its strip moves about dx reference units.</summary>
    public void SwipeLevels(float dx)
    {
        var scroll = Find(Ui.SelectLevelPanel, "Scroll");
        var scale = Ui.GetComponent<Canvas>()!.ScaleFactor;
        var start = ScreenCenter(scroll);
        Host.PointerDown(start);
        Host.PointerMove(start + new Vec2(dx * scale, 0f), frames: 8);
        Host.PointerUp();
        Host.RunSeconds(0.5);
    }

    /// <summary>The level selection at rest on a page: its page number, the strip's place and the lit dot.</summary>
    public static void AssertOnPage(SelectLevelPanel panel, int page)
    {
        Assert.Equal(page, panel.CurPage);
        Assert.Equal(-panel.PageWidth * page, panel.PageRect!.AnchoredPosition.X, 0.5f);
        for (var d = 0; d < panel.DotItems.Count; d++)
        {
            Assert.Equal(d == page, panel.DotItems[d].Find("page_bg_1")!.ActiveSelf);
        }
    }

    public string LabelText(GameObject? panel, string path) =>
        Find(panel, path).GetComponent<Label>()?.Text ?? throw new InvalidOperationException($"\"{path}\" has no label.");

    public int Stored(string key) => World.Settings.GetInt(key, -1);

    /// <summary>Errors and exceptions logged so far.</summary>
    public IEnumerable<string> Problems()
    {
        foreach (var m in Host.Messages)
        {
            if (m.Type is Engine.Logging.LogType.Exception or Engine.Logging.LogType.Error)
            {
                yield return m.Text;
            }
        }
    }

    public void Dispose()
    {
        foreach (var r in World.Roots.ToArray())
        {
            GameObject.Destroy(r);
        }

        Host.Frame();
        ResetStatics();
        _folder.Dispose();
    }

    private HeadlessHost NewHost()
    {
        ResetStatics();
        var host = new HeadlessHost(Frame);
        var world = host.World;
        _folder.UseIn(world);
        world.Resources.RegisterKind(".lvl", f => ReadLevel(world, f.ReadText()));
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        return host;
    }

    private static GameObject ReadLevel(World world, string text)
    {
        var lines = text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        var level = TestLevel.FromMap(world, lines[1..]);
        var setting = level.TemplateSetting;
        foreach (var part in lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            if (kv[0] == "max")
            {
                setting.MaxStep = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (kv[0] == "routine")
            {
                setting.RoutineStep = int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (kv[0] == "ops")
            {
                setting.Operators = [.. kv[1].Split(',').Select(Enum.Parse<OperatorType>)];
            }
        }

        var model = level.Template.Find("Player")!.GetChild(0);
        model.AddComponent<Animator>().Controller = TestAnimator.Controller;
        return level.Template;
    }

    private void WriteTable()
    {
        var blob = Blobs.Table("SceneConfig", _levels.Count, s =>
        {
            foreach (var (id, scene, video, autoPlay) in _levels)
            {
                Blobs.Scene(s, id, scene, 4.5f + id, new Vec3(-5f, 7f, -6f + id), new Vec3(40f, 35f + id, 0f), video, autoPlay);
            }
        });
        File.WriteAllBytes(Path.Combine(ResourcesPath, "Configs", "SceneConfig.bytes"), blob);
    }

    private static void ResetStatics()
    {
        TempGameFolder.ResetGameStatics();
        MainGame.Instance = null;
        MainUI.Instance = null;
        Stepwise.Game.Extras.Record.Instance = null;
    }
}
