/*
 * Checks that LevelOrderMigration.Migrate rewrites progress keyed by level position when the order
 * of the level files changes. Positions count from zero while file numbers count from one, so an
 * order array maps each position to a file number. Each test writes keys into a FileSettingsStore,
 * migrates, and reads the moved keys, the Unwon marks and the stored order back. The old-save test
 * closes and reopens the store between these stages, so its values must survive on disk; the
 * others stay on one open store.
 */
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Game;

/// <summary>Saves written in the order before the curriculum, read back in a new order through the real settings file.</summary>
public sealed class LevelOrderMigrationTests : IDisposable
{
    // Six new levels (25 to 30) placed among the 24 first ones, which keep their order.
    private static readonly int[] _newOrder = [1, 25, 26, 2, 3, 4, 27, 5, 6, 28, 7, 8, 9, 10, 11, 12, 13, 14, 15, 29, 16, 17, 18, 30, 19, 20, 21, 22, 23, 24];

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so the fresh Guid keeps every
    /// case in its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stepwise-order-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The scene-name cases open no store, and Directory.Delete throws on a folder that does
        // not exist.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    // Stored keys before ("key=value,…"), and the shipped keys after ("key=value,…"; "key=-" for absent).
    [Theory]
    [InlineData("fresh", "", "WinIndex=-,CurrentSceneIndex=-,GuideIndex=-,Stars_0=-")]
    [InlineData("mid-way", "WinIndex=5,CurrentSceneIndex=4,GuideIndex=6,Stars_0=3,Stars_4=2,Hints_3=2,GameTimer=7",
        "WinIndex=8,CurrentSceneIndex=7,GuideIndex=9,Stars_0=3,Stars_7=2,Stars_4=-,Hints_5=2,Hints_3=-,GameTimer=7,Unwon_1=1,Unwon_2=1,Unwon_6=1,Unwon_0=-,Unwon_3=-,Unwon_7=-,Unwon_8=-")]
    [InlineData("first level only", "WinIndex=0,CurrentSceneIndex=0,GuideIndex=1", "WinIndex=0,CurrentSceneIndex=0,GuideIndex=1")]
    [InlineData("all won", "WinIndex=23,CurrentSceneIndex=0,WinGame=1,Stars_0=3,Stars_23=3,Stars_12=1",
        "WinIndex=29,CurrentSceneIndex=0,WinGame=1,Stars_0=3,Stars_29=3,Stars_16=1,Stars_12=-,Stars_23=-,Unwon_1=1,Unwon_23=1,Unwon_0=-,Unwon_29=-")]
    [InlineData("won all but not the key", "WinGame=1", "WinIndex=29,WinGame=1")]
    [InlineData("damaged", "WinIndex=-7,CurrentSceneIndex=999,Stars_2=99,Hints_1=-3,Stars_0=0",
        "WinIndex=0,CurrentSceneIndex=0,Stars_4=3,Stars_2=-,Hints_1=-,Hints_3=-,Stars_0=-")]
    [InlineData("past the end", "WinIndex=500,CurrentSceneIndex=23", "WinIndex=29,CurrentSceneIndex=29")]
    [InlineData("made sets", "WinIndex=1,Pack_001_WinIndex=2,Pack_001_Stars_0=2,Mine_Stars_1=3",
        "WinIndex=3,Pack_001_WinIndex=2,Pack_001_Stars_0=2,Mine_Stars_1=3")]
    public void An_old_save_keeps_every_open_level_and_its_stars_in_the_new_order(string name, string before, string after)
    {
        // Disposed before the next store opens on the same folder, so the migration reads what was
        // saved and not this object's memory.
        using (var old = new FileSettingsStore(_dir, new EngineLog()))
        {
            foreach (var (key, value) in Pairs(before))
            {
                // The timer is the one key stored as a float; the rest are integers.
                if (key == "GameTimer")
                {
                    old.SetFloat(key, value!.Value);
                }
                else
                {
                    old.SetInt(key, value!.Value);
                }
            }
        }

        using (var store = new FileSettingsStore(_dir, new EngineLog()))
        {
            // Even the fresh row, with no keys at all, reports Moved, because no order was stored
            // yet.
            Assert.Equal(LevelOrderMigration.Outcome.Moved, LevelOrderMigration.Migrate(store, _newOrder));
        }

        using var read = new FileSettingsStore(_dir, new EngineLog());
        foreach (var (key, value) in Pairs(after))
        {
            if (key == "GameTimer")
            {
                Assert.Equal(value, (int)read.GetFloat(key, -1f));
                continue;
            }

            // A null value demands that the key be gone. In the mid-way row WinIndex 5 is file 6,
            // which stands at position 8 in the new order; GuideIndex 6, one past it, becomes 9
            // and not 10, where file 7 stands. The new files passed over, at 1, 2 and 6, get Unwon
            // marks.
            Assert.True(value is null ? !read.HasKey(key) : read.GetInt(key, int.MinValue) == value, $"{name}: {key} is {(read.HasKey(key) ? read.GetInt(key, 0) : "absent")}, expected {value?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "absent"}");
        }

        Assert.Equal(_newOrder, LevelOrderMigration.StoredOrder(read));

        // Once: loading the migrated save again moves nothing.
        var snapshot = Snapshot(read);
        Assert.Equal(LevelOrderMigration.Outcome.Same, LevelOrderMigration.Migrate(read, _newOrder));
        Assert.Equal(snapshot, Snapshot(read));
    }

    [Fact]
    public void A_level_opened_by_the_move_stays_unwon_through_a_later_move_until_it_is_won()
    {
        using var store = new FileSettingsStore(_dir, new EngineLog());
        store.SetInt(MainGame.WinIndexKey, 5);
        LevelOrderMigration.Migrate(store, _newOrder);
        Assert.True(LevelOrderMigration.IsUnwon(store, 1));

        // The same levels again, 25 moved to the end: its mark follows it, the won ones stay won.
        int[] later = [.. _newOrder.Where(n => n != 25), 25];
        // With 25 gone from position 1, file 26 slides into it, also opened but not won by the
        // first move, and position 2 now holds file 2, which was won.
        Assert.Equal(LevelOrderMigration.Outcome.Moved, LevelOrderMigration.Migrate(store, later));
        Assert.False(LevelOrderMigration.IsUnwon(store, 0));
        Assert.True(LevelOrderMigration.IsUnwon(store, 1));
        Assert.False(LevelOrderMigration.IsUnwon(store, 2));

        LevelOrderMigration.MarkWon(store, 1);
        Assert.False(LevelOrderMigration.IsUnwon(store, 1));
    }

    [Fact]
    public void A_later_order_moves_the_progress_from_the_stored_one_not_from_the_first()
    {
        // A fresh save in the new order; the first two levels there (files 1 and 25) won and open.
        using var store = new FileSettingsStore(_dir, new EngineLog());
        // Stores the new order, which the next migration takes as its starting point.
        LevelOrderMigration.Migrate(store, _newOrder);
        store.SetInt(MainGame.WinIndexKey, 1);
        store.SetInt("Stars_1", 3);

        // Level 25 (id 1 now) moves to the end.
        int[] later = [.. _newOrder.Where(n => n != 25), 25];
        Assert.Equal(LevelOrderMigration.Outcome.Moved, LevelOrderMigration.Migrate(store, later));
        // Read against the first order, position 1 would be file 2 and the stars would land on
        // position 2; read against the stored order it is file 25, now last at 29.
        Assert.Equal(3, store.GetInt("Stars_29", 0));
        Assert.False(store.HasKey("Stars_1"));
        Assert.Equal(29, store.GetInt(MainGame.WinIndexKey, 0));
    }

    /// <summary>
    /// The rows are a repeated file number, a count of three with only two entries, a negative
    /// count and a count far too large. Progress keeps its old positions, since no trustworthy
    /// mapping exists, but the new order is still stored.
    /// </summary>
    [Theory]
    [InlineData("LevelOrder=3,LevelOrder_0=1,LevelOrder_1=1,LevelOrder_2=2")]
    [InlineData("LevelOrder=3,LevelOrder_0=1,LevelOrder_1=2")]
    [InlineData("LevelOrder=-4")]
    [InlineData("LevelOrder=99999")]
    public void A_damaged_stored_order_moves_nothing_and_is_replaced(string order)
    {
        using var store = new FileSettingsStore(_dir, new EngineLog());
        foreach (var (key, value) in Pairs(order + ",WinIndex=4,Stars_3=2"))
        {
            store.SetInt(key, value!.Value);
        }

        Assert.Equal(LevelOrderMigration.Outcome.Damaged, LevelOrderMigration.Migrate(store, _newOrder));
        Assert.Equal(4, store.GetInt(MainGame.WinIndexKey, 0));
        Assert.Equal(2, store.GetInt("Stars_3", 0));
        Assert.Equal(_newOrder, LevelOrderMigration.StoredOrder(store));
    }

    /// <summary>
    /// A number counts only after "Level_" and from 1 up; the folder is optional and a leading zero
    /// is dropped.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Levels/Level_07", 7)]
    [InlineData("Prefabs/Levels/Level_48", 48)]
    [InlineData("Level_3", 3)]
    [InlineData("Levels/Level_0", null)]
    [InlineData("Prefabs/Levels/Level_x", null)]
    [InlineData("Prefabs/Levels/Other_07", null)]
    [InlineData("Prefabs/Levels/Level_-1", null)]
    public void A_scene_name_gives_its_file_number(string scene, int? number) =>
        Assert.Equal(number, LevelOrderMigration.Number(scene));

    /// <summary>
    /// Parses "key=value" lists, with "-" read as null for an absent key. Dropping empty entries
    /// lets the fresh row's empty text give an empty list; otherwise its single blank part would
    /// have no value to index.
    /// </summary>
    private static List<(string Key, int? Value)> Pairs(string text)
    {
        var list = new List<(string, int?)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            list.Add((kv[0], kv[1] == "-" ? null : int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture)));
        }

        return list;
    }

    /// <summary>
    /// Joins the present keys into one comparable string. Indexes to 39 reach past the 30 levels,
    /// so a stray key just beyond the end would show too; the timer, the Unwon marks and the stored
    /// order are not included.
    /// </summary>
    private static string Snapshot(ISettingsStore store)
    {
        var keys = new[] { MainGame.WinIndexKey, MainGame.CurrentSceneIndexKey, MainGame.GuideIndexKey, MainGame.WinGameKey }
            .Concat(Enumerable.Range(0, 40).SelectMany(i => new[] { "Stars_" + i, "Hints_" + i }));
        return string.Join(",", keys.Where(store.HasKey).Select(k => k + "=" + store.GetInt(k, 0)));
    }
}
