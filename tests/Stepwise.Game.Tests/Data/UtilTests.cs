/*
 * Checks the static Util helpers by calling them in a temporary world and comparing return values,
 * logged warnings and the state of the scene. xUnit builds a new instance for each test, so the
 * world and the list of warnings start fresh, and Dispose removes the world afterwards. The
 * constructor sets up logging first, because the resource tests judge a failed load by its warning
 * as well as by its null result. The scene-change test drops that world and runs on a headless
 * host of its own. The scan tests depend on call order: callbacks are added before StartScan, and
 * CreateInstance works after it.
 */
using System.Reflection;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Data;

public sealed class UtilTests : IDisposable
{
    private readonly TempWorld _w = new();
    /// <summary>
    /// Holds message texts with the time and level cut off, so tests compare the bare message.
    /// </summary>
    private readonly List<string> _warnings = [];

    public UtilTests()
    {
        // Written before Log.Initialize so that the settings, including the callback switch, are
        // in place when logging starts.
        _w.WriteResource("LogSetting.txt", "enabled:true\nenabled_waring:true\nlog_callback:true");
        Log.Initialize();
        // A line looks like "[03:04:05] [Warring] text". The time's own "] " sits at index 9, so
        // searching from 11 finds the one that closes the level, at 19 here, and adding 2 lands on
        // the text.
        Log.RegisterLogCallback((line, _, _) => _warnings.Add(line[(line.IndexOf("] ", 11, StringComparison.Ordinal) + 2)..]));
    }

    public void Dispose() => _w.Dispose();

    private string Streaming => _w.World.App.StreamingAssetsPath;

    /// <summary>
    /// Null and an empty name both give the bare folder without a trailing slash; "f.txt" is joined
    /// with a single slash.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("f.txt", "/f.txt")]
    public void Streaming_paths_join_their_folder_and_a_file(string? file, string suffix)
    {
        Assert.Equal(Streaming + suffix, Util.GetStreamPath(file));
        Assert.Equal(Streaming + "/Configs" + suffix, Util.GetStreamConfigPath(file));
        Assert.Equal(Streaming + "/Language" + suffix, Util.GetStreamLanguagePath(file));
        Assert.Equal(Streaming + "/Res" + suffix, Util.GetStreamResPath(file));
        Assert.Equal(Streaming + "/Datas" + suffix, Util.GetStreamDatasPath(file));
    }

    [Fact]
    public void The_shipped_streaming_folders_exist()
    {
        // Looks in the real assets root, not in the temporary world, so it fails if a shipped
        // folder goes missing.
        var assets = AppInfoRoot();
        foreach (var folder in new[] { "Configs", "Language", "Res", "Datas" })
        {
            Assert.True(Directory.Exists(Path.Combine(assets, "StreamingAssets", folder)), folder);
        }
    }

    private static string AppInfoRoot() => Stepwise.Engine.Hosting.AppInfo.FindAssetsRoot();

    [Fact]
    public void Resources_load_by_three_parts_and_missing_ones_warn()
    {
        _w.WriteResource("OtherAssets/Texts/hello.txt", "hi");
        // LoadOtherAsset supplies the "OtherAssets" part itself, so both calls reach the same
        // file. The name is given without its .txt extension.
        Assert.Equal("hi", Util.LoadOtherAsset<TextAsset>("Texts", "hello")!.Text);
        Assert.Equal("hi", Util.LoadResource<TextAsset>("OtherAssets", "Texts", "hello")!.Text);
        // Checked before the failing load, so the one warning below can come from nothing else.
        Assert.Empty(_warnings);
        Assert.Null(Util.LoadResource<TextAsset>("OtherAssets", "Texts", "nope"));
        Assert.Equal(["加载资源失败:OtherAssets/Texts/nope"], _warnings);
    }

    [Theory]
    [InlineData("..", "x", "secret")]
    [InlineData("OtherAssets", "../..", "secret")]
    [InlineData("OtherAssets", "a/../../..", "secret")]
    [InlineData("OtherAssets", "Texts", "/etc/passwd")]
    [InlineData("OtherAssets", "Texts", "..\\..\\secret")]
    public void Parts_that_climb_out_are_refused_with_the_failure_message(string typeFolder, string folder, string name)
    {
        // A real file just outside the resources folder: it must never be reached.
        File.WriteAllText(Path.Combine(_w.ResourcesPath, "..", "secret.txt"), "no");
        // The warning repeats the three parts exactly as given, joined by slashes, not a resolved
        // path.
        Assert.Null(Util.LoadResource<TextAsset>(typeFolder, folder, name));
        Assert.Equal(["加载资源失败:" + typeFolder + "/" + folder + "/" + name], _warnings);
        // Instantiate refuses the same parts but adds no warning: the count stays at the one left
        // by LoadResource.
        Assert.Null(Util.Instantiate<TextAsset>(typeFolder, folder, name, null));
        Assert.Single(_warnings);
    }

    [Fact]
    public void Instantiate_of_a_missing_template_returns_null_silently()
    {
        // With a loader registered for .tpl but no such file written, the null comes from the
        // missing resource and not from an unknown kind.
        _w.World.Resources.RegisterKind<GameObject>(".tpl", f => GameObject.CreateTemplate(_w.World, Path.GetFileName(f.ResourcePath)));
        Assert.Null(Util.Instantiate("Levels", "Missing", null));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Instantiate_clones_a_template_under_the_parent_or_at_the_top()
    {
        // The loader never reads the file's content, so an empty Tile.tpl is enough; the child
        // "Top" is there to show that the clone brings its children along.
        _w.World.Resources.RegisterKind<GameObject>(".tpl", f =>
        {
            var t = GameObject.CreateTemplate(_w.World, "Tile");
            GameObject.CreateChild(t, "Top");
            return t;
        });
        _w.WriteResource("Prefabs/Models/Tile.tpl", string.Empty);
        var parent = new GameObject(_w.World, "Board");
        // The two-name form looks under Prefabs, so "Models" and "Tile" find
        // Prefabs/Models/Tile.tpl.
        var under = Util.Instantiate("Models", "Tile", parent)!;
        Assert.Same(parent, under.Parent);
        Assert.Equal("Top", under.GetChild(0).Name);
        var top = Util.Instantiate("Models", "Tile", null)!;
        Assert.Contains(top, _w.World.Roots);
    }

    [Fact]
    public void Transition_scenes_alternate_and_replace_the_whole_scene()
    {
        // The test makes another world current, so the temporary one goes first. The class's
        // Dispose runs again after the test, so TempWorld has to accept a second call.
        _w.Dispose();
        var host = new Stepwise.Engine.Hosting.HeadlessHost();
        host.World.MakeCurrent();
        _ = new GameObject(host.World, "Old level");
        var seen = new List<(string?, Color)>();
        for (var i = 0; i < 3; i++)
        {
            Util.ChangeScene();
            // A single root after each change proves that "Old level", and later the previous
            // transition scene, are gone.
            var root = Assert.Single(host.World.Roots);
            seen.Add((Util.CurrentScene, root.GetComponent<Stepwise.Engine.Rendering.Camera>()!.Background));
        }

        // Three changes are needed: the second shows the switch of name and colour, the third the
        // return to the first pair.
        Assert.Equal(["ChangeScene_1", "ChangeScene_2", "ChangeScene_1"], seen.ConvertAll(s => s.Item1));
        Assert.NotEqual(seen[0].Item2, seen[1].Item2);
        Assert.Equal(seen[0].Item2, seen[2].Item2);

        Util.UnloadCurrentScene();
        // The third change left ChangeScene_1 current, and unloading it makes the name read
        // ChangeScene_2.
        Assert.Equal("ChangeScene_2", Util.CurrentScene);
        Assert.DoesNotContain(host.Messages, m => m.Type is Stepwise.Engine.Logging.LogType.Exception or Stepwise.Engine.Logging.LogType.Error);
    }

    [Fact]
    public void Generated_ids_are_positive_with_the_version_nibble_on_top()
    {
        var seen = new HashSet<long>();
        for (var i = 0; i < 200; i++)
        {
            var id = Util.GenerateId();
            // The cast to ulong makes the shift fill with zeros. A top nibble of 0100 leaves the
            // sign bit clear, which is what keeps the id positive.
            Assert.Equal(0b0100, (int)((ulong)id >> 60));
            Assert.True(seen.Add(id));
        }
    }

    [Fact]
    public void Seeded_draws_repeat_and_leave_the_generator_seeded()
    {
        Assert.Equal(Util.Range(42, 1, 6), Util.Range(42, 1, 6));
        // Equal bounds are allowed and give that bound.
        Assert.Equal(3, Util.Range(7, 3, 3));
        Assert.Equal(Util.RandomInt(9), Util.RandomInt(9));
        Assert.Equal(Util.Range(9, -2f, 2f), Util.Range(9, -2f, 2f));

        var f = Util.RandomFloat(5);
        Assert.True(float.IsFinite(f));
        Assert.Equal(f, Util.RandomFloat(5));

        // Seeding acts on the world's shared generator and is not undone: after the same seeded
        // draw, the next unseeded draw is the same too.
        _ = Util.Range(11, 0, 100);
        var next = _w.World.Random.NextUInt();
        _ = Util.Range(11, 0, 100);
        Assert.Equal(next, _w.World.Random.NextUInt());
    }

    [Fact]
    public void Seeded_integer_draws_cover_both_bounds()
    {
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 400; seed++)
        {
            // Both bounds are inclusive, so -1 to 2 has four possible values, and 400 seeds have
            // to hit them all.
            var v = Util.Range(seed, -1, 2);
            Assert.InRange(v, -1, 2);
            seen.Add(v);
        }

        Assert.Equal(4, seen.Count);
        // With an inclusive top of int.MaxValue the call throws instead of wrapping round.
        Assert.Throws<OverflowException>(() => Util.Range(1, 0, int.MaxValue));
    }

    [Fact]
    public void Colours_pack_and_unpack_by_their_byte_lanes()
    {
        // Lanes run red, green, blue, alpha from the highest byte down: 0xFF8000FF gives green
        // 0x80, which is 128/255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), Util.HexToRGBA(unchecked((int)0xFF8000FF)));
        // Half green is 127.5 and packs to 0x7F, so the fraction is cut off, not rounded.
        Assert.Equal(unchecked((int)0xFF7F00FF), Util.RGBAToHex(new Color(1f, 0.5f, 0f, 1f)));
        Assert.Equal(0xFF7F00, Util.RGBToHex(new Color(1f, 0.5f, 0f, 1f)));
        // The RGB form ignores the top byte, 0x12 here, and sets alpha to 1; red comes from the
        // next byte, 0x34.
        Assert.Equal(Util.HexToRGB(0x12345678), Util.HexToRGB(0x00345678));
        Assert.Equal(1f, Util.HexToRGB(0x12345678).A);
        Assert.Equal(0x34 / 255f, Util.HexToRGB(0x12345678).R);
    }

    [Fact]
    public void The_stopwatch_resets_on_every_end()
    {
        Util.BeginWatch();
        // Spends some time so that the elapsed value can't be zero.
        Thread.SpinWait(10000);
        Assert.True(Util.EndWatch() > 0);
        // Ending again without a new BeginWatch gives exactly 0.
        Assert.Equal(0, Util.EndWatch());
    }

    [Fact]
    public void Positions_convert_between_board_and_view()
    {
        var p = new Vec2(2, 3);
        Assert.Equal(new Vec3(2, 5, 3), Util.ConvertViewToRealPosition(p, 5));
        // The two conversions are not inverses: the height is added to the second coordinate, so
        // (2, 3) at height 5 comes back as (2, 5 + 3).
        Assert.Equal(new Vec2(2, 8), Util.ConvertRealToView(Util.ConvertViewToRealPosition(p, 5)));
    }

    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(0, false, false, false)]
    public void Key_states_match_their_constants(int state, bool down, bool up, bool pressed) =>
        Assert.Equal((down, up, pressed), (Util.IsKeyDownState(state), Util.IsKeyUpState(state), Util.IsPressKeyDownState(state)));

    [Fact]
    public void Scene_objects_are_listed_depth_first()
    {
        var root = new GameObject(_w.World, "A");
        var b = GameObject.CreateChild(root, "B");
        GameObject.CreateChild(b, "C");
        GameObject.CreateChild(root, "D");
        var list = new List<GameObject>();
        Util.GetAllSceneObjectInChild(list, root);
        // A parent comes before its children, and B's whole branch is finished before D.
        Assert.Equal(["A", "B", "C", "D"], list.ConvertAll(o => o.Name));

        var alone = new List<GameObject>();
        // Entry 2 is C, which has no children, so the list holds just the starting object.
        Util.GetAllSceneObjectInChild(alone, list[2]);
        Assert.Equal(["C"], alone.ConvertAll(o => o.Name));
    }

    [Fact]
    public void Scan_callbacks_run_type_by_type_and_once()
    {
        var calls = new List<string>();
        var module = typeof(UtilTests).Module;
        Util.LoadTypes([typeof(int), typeof(string), typeof(bool)], module,
        [
            (t, _) => calls.Add("c1:" + t.Name),
            (t, _) => calls.Add("c2:" + t.Name),
        ]);
        // Both callbacks see Int32 before either sees String; the order of callbacks is kept
        // within a type.
        Assert.Equal(["c1:Int32", "c2:Int32", "c1:String", "c2:String", "c1:Boolean", "c2:Boolean"], calls);
        // A null module or a null callback list must be accepted without throwing.
        Util.LoadModule(null, []);
        Util.LoadModule(module, null);
    }

    [Fact]
    public void Start_scan_visits_every_game_type_in_definition_order_then_forgets_its_callbacks()
    {
        var seen = new List<Type>();
        Module? given = null;
        Util.AddScan((t, m) =>
        {
            seen.Add(t);
            given = m;
        });
        Util.StartScan();
        Assert.Equal(typeof(Util).Module, given);
        Assert.Equal(typeof(Util).Module.GetTypes(), seen);
        Assert.Contains(typeof(SceneConfig), seen);
        Assert.Contains(typeof(Log), seen);

        // Emptied so that anything found after the second scan could only come from a callback
        // that was kept.
        seen.Clear();
        Util.StartScan();
        Assert.Empty(seen);
    }

    [Fact]
    public void Create_instance_needs_a_scan_and_matches_names_in_any_case()
    {
        // Has to precede StartScan: without a scan the lookup throws, whereas after one an unknown
        // name gives null.
        Assert.Throws<InvalidOperationException>(() => Util.CreateInstance("Stepwise.Game.Data.SceneConfig"));
        Util.StartScan();
        Assert.IsType<SceneConfig>(Util.CreateInstance("stepwise.game.data.SCENECONFIG"));
        Assert.Null(Util.CreateInstance("Stepwise.Game.Data.Nothing"));
        // A real type, but not one from the scanned game module, so it isn't found.
        Assert.Null(Util.CreateInstance("System.String"));
    }
}
