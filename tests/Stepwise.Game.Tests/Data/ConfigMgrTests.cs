/*
 * Tests how ConfigMgr turns binary table blobs into records, with and without its cache, and what
 * it reports when a table is missing, damaged or holds duplicates. The constructor sets up a
 * TempWorld and the log; a test then writes a blob through SceneBlob and reads it through Mgr.
 * Errors of the game's log collect in _logged, while the engine's messages are found in the
 * world's Host. AssetReads shows whether a call went to the asset or was answered from the cache.
 * Two tests dispose the shared world first and run in a world of their own.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Data;

public sealed class ConfigMgrTests : IDisposable
{
    private readonly TempWorld _w = new();
    private readonly List<string> _logged = [];

    public ConfigMgrTests()
    {
        // The settings are put in place before Log.Initialize, and the callback is registered
        // last, so _logged holds lines from that point on.
        _w.WriteResource("LogSetting.txt", "enabled:true\nenabled_info:true\nenabled_waring:true\nenabled_error:true\nlog_callback:true");
        Log.Initialize();
        Log.RegisterLogCallback((line, _, _) => _logged.Add(line));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Fetched anew at each use instead of being kept in a field, so the tests hold no manager of
    /// their own.
    /// </summary>
    private static ConfigMgr Mgr => NormalSingleScript<ConfigMgr>.Get();

    /// <summary>
    /// Writing again replaces the blob for later reads; a table that is already cached does not
    /// change with it.
    /// </summary>
    private void SceneBlob(byte[] blob) => _w.WriteResource("Configs/SceneConfig.bytes", blob);

    /// <summary>
    /// The prefix must follow "[Error] " directly, but other text may stand before that marker in
    /// the line.
    /// </summary>
    private List<string> Errors(string prefix) => _logged.FindAll(l => l.Contains("[Error] " + prefix, StringComparison.Ordinal));

    [Fact]
    public void Get_returns_one_lazily_made_instance()
    {
        Assert.Same(ConfigMgr.Get(), ConfigMgr.Get());
    }

    [Fact]
    public void A_table_of_no_records_is_empty()
    {
        SceneBlob(Blobs.Scenes());
        Assert.Empty(Mgr.GetAllConfig<SceneConfig>());
        Assert.Equal(0, Mgr.GetConfigSize<SceneConfig>());
        Assert.Null(Mgr.FindConfig<SceneConfig>(0));
    }

    [Fact]
    public void The_first_record_of_an_id_wins_and_the_duplicate_is_reported_once()
    {
        // The third record repeats id 1, so it is dropped: the table keeps "first" and "two" in
        // blob order, and the one error line ends with the full text of the dropped record.
        SceneBlob(Blobs.Scenes((1, "first"), (2, "two"), (1, "again")));
        var all = Mgr.GetAllConfig<SceneConfig>();
        Assert.Equal(["first", "two"], Array.ConvertAll(all, r => r.scene_name));
        Assert.Equal("first", Mgr.GetConfig<SceneConfig>(1)!.scene_name);
        var dup = Assert.Single(Errors("存在重复配置:"));
        Assert.EndsWith("存在重复配置:id:1\n scene_name:again\n camera_size:0\n camera_position:(0.0, 0.0, 0.0)\n camera_rotation:(0.0, 0.0, 0.0)\n guide_video:\n auto_play:False", dup);
    }

    [Fact]
    public void The_uncached_load_reports_duplicates_to_the_engine_log_and_leaves_the_cache_alone()
    {
        SceneBlob(Blobs.Scenes((4, "a"), (4, "b"), (5, "c")));
        var map = Mgr.LoadConfigNoCache<SceneConfig>();
        Assert.Equal([4, 5], map.Keys);
        Assert.Equal("a", map[4].scene_name);
        // The uncached load reports through the engine's messages with type name and id, here
        // SceneConfig:4, and the cached load's duplicate error must stay absent from the game's
        // log.
        Assert.Contains(_w.Host.Messages, m => m.Type == LogType.Error && m.Text == "配置id相同:SceneConfig:4");
        Assert.Empty(Errors("存在重复配置:"));

        // A second uncached load makes new records; the cached table is read on its own.
        Assert.NotSame(map[4], Mgr.LoadConfigNoCache<SceneConfig>()[4]);
        // Two uncached loads cost two reads. GetConfigSize then finds nothing cached and makes the
        // third, which shows that uncached loads do not fill the cache.
        Assert.Equal(2, Mgr.AssetReads);
        Assert.Equal(2, Mgr.GetConfigSize<SceneConfig>());
        Assert.Equal(3, Mgr.AssetReads);
    }

    [Fact]
    public void A_cached_table_is_read_once()
    {
        SceneBlob(Blobs.Scenes((1, "a")));
        // The generic load, the load by Type and both getters share one cached table, so the four
        // calls together cost one read.
        Mgr.LoadConfig<SceneConfig>();
        Mgr.LoadConfig(typeof(SceneConfig));
        _ = Mgr.GetConfig<SceneConfig>(1);
        _ = Mgr.GetAllConfig<SceneConfig>();
        Assert.Equal(1, Mgr.AssetReads);
        Assert.Null(Mgr.GetConfig<SceneConfig>(99));
    }

    [Fact]
    public void Find_by_sub_id_sees_zero_everywhere()
    {
        SceneBlob(Blobs.Scenes((3, "a"), (1, "b")));
        // The search goes by sub_id, which is 0 in both scene records, not by id. Asking for 0
        // gives the first record in blob order, the one with id 3, and asking for 1 finds nothing
        // although a record has id 1.
        Assert.Equal("a", Mgr.FindConfig<SceneConfig>(0)!.scene_name);
        Assert.Null(Mgr.FindConfig<SceneConfig>(1));
        Assert.Equal(2, Mgr.FindConfigArray<SceneConfig>(0).Length);
        Assert.Empty(Mgr.FindConfigArray<SceneConfig>(1));
    }

    /// <summary>
    /// Has no ConfigInfo attribute, so the manager has no asset path for it.
    /// </summary>
    public sealed class Undeclared : BaseConfig
    {
        public override void Serialize(Stream stream) => id = Util.ReadInt(stream);
    }

    /// <summary>
    /// Declares a path under which no test writes an asset, so the lookup of the asset itself
    /// fails.
    /// </summary>
    [ConfigInfo("Configs/Nowhere")]
    public sealed class NoAsset : BaseConfig
    {
        public override void Serialize(Stream stream) => id = Util.ReadInt(stream);
    }

    [Fact]
    public void A_type_without_declaration_is_reported_once_and_reads_empty()
    {
        Assert.Empty(Mgr.GetAllConfig<Undeclared>());
        Assert.Null(Mgr.GetConfig<Undeclared>(0));
        Assert.Equal(0, Mgr.GetConfigSize<Undeclared>());
        // Cuts the message to the length of the expected text, so it must end right after the type
        // name, with no path behind it. The three cached calls above share this one error; the
        // uncached load below adds the second.
        Assert.Equal("加载配置失败:Undeclared", Assert.Single(Errors("加载配置失败:"))[^"加载配置失败:Undeclared".Length..]);
        Assert.Empty(Mgr.LoadConfigNoCache<Undeclared>());
        Assert.Equal(2, Errors("加载配置失败:").Count);
    }

    [Fact]
    public void A_declared_table_without_asset_is_reported_and_reads_empty()
    {
        Assert.Empty(Mgr.GetAllConfig<NoAsset>());
        // The second call must be answered without a second report, so a failed load counts as
        // loaded.
        Assert.Empty(Mgr.GetAllConfig<NoAsset>());
        Assert.EndsWith("加载配置失败:NoAsset:Configs/Nowhere", Assert.Single(Errors("加载配置失败:")));
    }

    [Fact]
    public void A_blob_shorter_than_its_count_gives_zero_filled_records()
    {
        // The header claims four records but one is written. Reading past the end yields id 0 and
        // empty strings, and as an id is held once, the result is ids 7 and 0.
        var blob = Blobs.Table("SceneConfig", 4, s => Blobs.Scene(s, 7, "seven"));
        SceneBlob(blob);
        var all = Mgr.GetAllConfig<SceneConfig>();
        Assert.Equal([7, 0], Array.ConvertAll(all, r => r.id));
        Assert.Equal(string.Empty, all[1].scene_name);
    }

    [Fact]
    public void A_count_of_two_billion_past_the_end_stops_at_once()
    {
        // The one record has id 0, the same id a read past the end gives, so the table holds a
        // single entry. The load must give up soon after the data ends instead of looping
        // int.MaxValue times, hence at most one duplicate report.
        SceneBlob(Blobs.Table("SceneConfig", int.MaxValue, s => Blobs.Scene(s, 0, "zero")));
        Assert.Single(Mgr.GetAllConfig<SceneConfig>());
        Assert.True(Errors("存在重复配置:").Count <= 1);
        // With no record data at all, one zero-filled record still comes back. The uncached load
        // is used because the cached table would not see the new blob.
        SceneBlob(Blobs.Table("SceneConfig", int.MaxValue, _ => { }));
        Assert.Single(Mgr.LoadConfigNoCache<SceneConfig>());
    }

    [Fact]
    public void A_negative_header_list_count_fails_and_the_empty_table_stays_cached()
    {
        // Keeps the first 23 bytes of the table and puts FFFFFFFF, which is -1, where the list
        // count is read.
        SceneBlob(Blobs.Table("SceneConfig", 1, _ => { }).AsSpan(0, 4 + 11 + 8).ToArray().Concat(Hex.Parse("FFFFFFFF")).ToArray());
        Assert.Throws<StreamDataException>(() => Mgr.LoadConfig<SceneConfig>());
        // The failed load leaves an empty table in the cache, so this call neither throws nor
        // reads again. The uncached load has nothing to fall back on and fails afresh.
        Assert.Empty(Mgr.GetAllConfig<SceneConfig>());
        Assert.Equal(1, Mgr.AssetReads);
        Assert.Throws<StreamDataException>(() => Mgr.LoadConfigNoCache<SceneConfig>());
    }

    [Fact]
    public void Records_read_before_a_failure_stay_in_the_cached_table()
    {
        SceneBlob(Blobs.Table("SceneConfig", 2, s =>
        {
            // The first record is complete. The second has its id and then -5 as the length of
            // scene_name, so the failure comes after record 1 was stored.
            Blobs.Scene(s, 1, "ok");
            Util.WriteInt(s, 2);
            Util.WriteInt(s, -5);
        }));
        Assert.Throws<StreamDataException>(() => Mgr.LoadConfig<SceneConfig>());
        Assert.Equal("ok", Assert.Single(Mgr.GetAllConfig<SceneConfig>()).scene_name);
    }

    [Fact]
    public void Damaged_blobs_fail_only_with_the_named_error_and_within_bounded_memory()
    {
        var good = Blobs.Table("ModelConfig", 3, s =>
        {
            Blobs.Model(s, 1, "Node", "Prefabs/Models/Ground", [-1]);
            Blobs.Model(s, 2, "End", "Prefabs/Models/EndPad", [0, 1]);
            Blobs.Model(s, 3, "Start", "Prefabs/Models/StartPad", []);
        });
        var rng = new Random(5);
        var cases = new List<byte[]>();
        // Cuts the blob at each length from 0 to one byte short of whole, so the data ends once at
        // every position.
        for (var cut = 0; cut < good.Length; cut++)
        {
            cases.Add(good[..cut]);
        }

        for (var i = 0; i < 300; i++)
        {
            var damaged = (byte[])good.Clone();
            // Redrawn at each check but never above 4, so one to four bytes are overwritten;
            // positions may repeat.
            for (var k = 0; k < 1 + rng.Next(4); k++)
            {
                damaged[rng.Next(damaged.Length)] = (byte)rng.Next(256);
            }

            cases.Add(damaged);
            var noise = new byte[rng.Next(80)];
            rng.NextBytes(noise);
            cases.Add(noise);
        }

        foreach (var blob in cases)
        {
            // The shared world is given up before the next one is made, so that the two do not
            // overlap. This runs once per blob and again after the test, so TempWorld.Dispose has
            // to bear repeated calls.
            _w.Dispose();
            using var w = new TempWorld();
            w.WriteResource("Configs/ModelConfig.bytes", blob);
            // Counts the current thread's allocations, so the loads must run on this thread to be
            // measured. When the cached load throws, the uncached one is skipped.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                _ = NormalSingleScript<ConfigMgr>.Get().GetAllConfig<ModelConfig>();
                _ = NormalSingleScript<ConfigMgr>.Get().LoadConfigNoCache<ModelConfig>();
            }
            catch (StreamDataException)
            {
                // The one error a damaged blob may raise.
            }

            // Each field read is capped by the codec's bound (a string costs its bytes and its text);
            // a damaged blob touches only a few fields, read twice here.
            var used = GC.GetAllocatedBytesForCurrentThread() - before;
            // MaxReadLength is 67,108,864, so the limit is 536,870,912 bytes for both loads
            // together.
            Assert.True(used < 8L * Util.MaxReadLength, $"a damaged blob allocated {used} bytes: {Hex.Of(blob)}");
        }
    }

    [Fact]
    public void General_config_keeps_the_first_value_of_a_key()
    {
        var g = new GeneralConfig();
        Assert.Null(g.GetData(1));
        g.SetData(1, "k", "x");
        // The second value for "k" is ignored without an error, so the list for id 1 ends with two
        // entries, "k" and "n".
        g.SetData(1, "k", "y");
        g.SetData(1, "n", 3);
        Assert.Equal("x", g.GetData<string>(1, "k"));
        Assert.Null(g.GetData<string>(1, "missing"));
        Assert.Null(g.GetData<string>(2, "k"));
        Assert.Equal(2, g.GetData(1)!.Count);
        // A missing id or key gives null, but a stored value of another type throws: here the int
        // 3 is asked for as a string.
        Assert.Throws<InvalidCastException>(() => g.GetData<string>(1, "n"));
    }

    [Fact]
    public void The_shipped_level_and_model_tables_load_from_the_real_assets()
    {
        // The temporary world must go first, since the shipped tables are to be read through the
        // HeadlessHost's world once it is made current.
        _w.Dispose();
        var host = new HeadlessHost();
        host.World.MakeCurrent();
        var levels = NormalSingleScript<ConfigMgr>.Get().LoadConfigNoCache<SceneConfig>();
        Assert.True(levels.Count >= 2);
        for (var i = 0; i < levels.Count; i++)
        {
            // With Count distinct keys, finding each of 0 to Count - 1 proves that there are no
            // gaps and no other ids.
            Assert.True(levels.ContainsKey(i), "level ids run from 0 without gaps");
            Assert.StartsWith("Prefabs/Levels/Level_", levels[i].scene_name, StringComparison.Ordinal);
            Assert.True(levels[i].camera_size > 0);
        }

        var models = NormalSingleScript<ConfigMgr>.Get().GetAllConfig<ModelConfig>();
        foreach (var node in new[] { "Node", "Start", "End", "Teleporter", "Plus", "Minus", "Gate" })
        {
            // Array.Find takes the first row of that name, so it is the first row whose
            // limit_scene must begin with a negative number, the mark of a fallback.
            var row = Array.Find(models, m => m.node_name == node);
            Assert.NotNull(row);
            Assert.NotEmpty(row.mode_name);
            Assert.True(row.limit_scene.Length > 0 && row.limit_scene[0] < 0, $"{node} has a fallback row");
        }

        Assert.DoesNotContain(host.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}
