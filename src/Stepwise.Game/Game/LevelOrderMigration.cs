using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;

namespace Stepwise.Game.Game;

/// <summary>
/// Keeps a player's progress with its levels when the play order changes. The shipped progress
/// keys name levels by table id; beside them the store keeps the order they were written in (the
/// curriculum's version): "LevelOrder" the number of levels and "LevelOrder_&lt;id&gt;" the file number of
/// level id ("Level_25" is 25). A store without them was written before there was a curriculum, when
/// level id i was file number i + 1 of 24. At load, when the order differs from the level table's,
/// every level that was open stays open, stars and hint counts follow their level, and so do the
/// current level and the guide counter; then the new order is stored, so this happens once. The keys
/// of made level sets (with a prefix) are left alone.
/// </summary>
public static class LevelOrderMigration
{
    /// <summary>Settings key of the number of levels in the stored order.</summary>
    public const string OrderKey = "LevelOrder";

    /// <summary>Settings key prefix of the file number of a level id in the stored order.</summary>
    public const string OrderKeyPrefix = "LevelOrder_";

    /// <summary>
    /// Settings key prefix of a level a move opened without its being won: it came before the
    /// player's furthest level in the new order. The mark goes when the level is won.
    /// </summary>
    public const string UnwonKeyPrefix = "Unwon_";

    /// <summary>Levels of the order that was played before there was a curriculum.</summary>
    public const int FirstOrderLevels = 24;

    /// <summary>Most levels an order may name; a larger stored count is damage.</summary>
    public const int MaxLevels = 1000;

    /// <summary>What a load did with the stored progress.</summary>
    public enum Outcome
    {
        /// <summary>The stored order is the table's: nothing moved.</summary>
        Same,

        /// <summary>The progress keys were moved to the table's order.</summary>
        Moved,

        /// <summary>The stored order was damaged: nothing moved, the table's order is stored from now on.</summary>
        Damaged,
    }

    public static string OrderKeyOf(int id) => OrderKeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    public static string UnwonKeyOf(int id) => UnwonKeyPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when level <paramref name="id"/> is open only because a new order put it before the furthest one.</summary>
    public static bool IsUnwon(ISettingsStore store, int id) => store.GetInt(UnwonKeyOf(id), 0) == 1;

    /// <summary>Level <paramref name="id"/> has been won: it loses its mark, if it had one.</summary>
    public static void MarkWon(ISettingsStore store, int id)
    {
        if (store.HasKey(UnwonKeyOf(id)))
        {
            store.DeleteKey(UnwonKeyOf(id));
        }
    }

    /// <summary>The file number in a level's scene name ("Prefabs/Levels/Level_07" is 7), or null.</summary>
    public static int? Number(string sceneName)
    {
        var slash = sceneName.LastIndexOf('/');
        var name = sceneName[(slash + 1)..];
        return name.StartsWith("Level_", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : null;
    }

    /// <summary>The order the keys of <paramref name="store"/> were written in; null when it is damaged.</summary>
    public static int[]? StoredOrder(ISettingsStore store)
    {
        if (!store.HasKey(OrderKey))
        {
            return [.. Enumerable.Range(1, FirstOrderLevels)];
        }

        var count = store.GetInt(OrderKey, 0);
        if (count is < 1 or > MaxLevels)
        {
            return null;
        }

        var order = new int[count];
        var seen = new HashSet<int>();
        for (var id = 0; id < count; id++)
        {
            order[id] = store.GetInt(OrderKeyOf(id), 0);
            if (order[id] <= 0 || !seen.Add(order[id]))
            {
                return null;
            }
        }

        return order;
    }

    /// <summary>Moves the shipped progress keys of <paramref name="store"/> from the stored order to <paramref name="now"/> (file numbers by id).</summary>
    public static Outcome Migrate(ISettingsStore store, IReadOnlyList<int> now)
    {
        var old = StoredOrder(store);
        if (old is null)
        {
            StoreOrder(store, now);
            return Outcome.Damaged;
        }

        if (old.AsSpan().SequenceEqual(now is int[] a ? a : [.. now]))
        {
            StoreOrder(store, now);
            return Outcome.Same;
        }

        var newId = new Dictionary<int, int>();
        for (var id = 0; id < now.Count; id++)
        {
            newId[now[id]] = id;
        }

        int? Map(int oldId) => oldId >= 0 && oldId < old.Length && newId.TryGetValue(old[oldId], out var n) ? n : null;
        int Clamp(int oldId) => Math.Clamp(oldId, 0, old.Length - 1);

        // Every level up to the furthest unlocked one was open; after the last win, all were.
        var wonAll = store.GetInt(MainGame.WinGameKey, 0) == 1;
        var newWin = 0;
        var won = new HashSet<int>();
        var hadWin = store.HasKey(MainGame.WinIndexKey) || wonAll;
        if (hadWin)
        {
            var open = wonAll ? old.Length - 1 : Clamp(store.GetInt(MainGame.WinIndexKey, 0));
            for (var i = 0; i <= open; i++)
            {
                newWin = Math.Max(newWin, Map(i) ?? 0);
                if ((wonAll || i < open) && Map(i) is { } w && !IsUnwon(store, i))
                {
                    won.Add(w);
                }
            }

            store.SetInt(MainGame.WinIndexKey, newWin);
        }

        if (store.HasKey(MainGame.CurrentSceneIndexKey))
        {
            // The current level was an open one; a damaged value is kept within the open ones.
            var current = Map(Clamp(store.GetInt(MainGame.CurrentSceneIndexKey, 0))) ?? newWin;
            store.SetInt(MainGame.CurrentSceneIndexKey, store.HasKey(MainGame.WinIndexKey) ? Math.Min(current, newWin) : current);
        }

        if (store.HasKey(MainGame.GuideIndexKey) && store.GetInt(MainGame.GuideIndexKey, 0) is var g && g > 0)
        {
            // The counter passed level g - 1 when that was the newest: it passes that level's new place.
            store.SetInt(MainGame.GuideIndexKey, (Map(Clamp(g - 1)) ?? newWin) + 1);
        }

        MovePerLevel(store, StarRating.KeyPrefix, old.Length, now.Count, Map, v => Math.Min(v, 3));
        MovePerLevel(store, HintCoach.KeyPrefix, old.Length, now.Count, Map, v => v);

        // A level now before the furthest one that was not won before looks open, not won.
        MovePerLevel(store, UnwonKeyPrefix, old.Length, now.Count, _ => null, v => v);
        for (var id = 0; hadWin && id < newWin; id++)
        {
            if (!won.Contains(id))
            {
                store.SetInt(UnwonKeyOf(id), 1);
            }
        }

        StoreOrder(store, now);
        return Outcome.Moved;
    }

    // Read all first, then write: old and new ids overlap. A value of a level that is gone, or of
    // an id past either order, names no level and is dropped; none above zero means nothing kept.
    private static void MovePerLevel(ISettingsStore store, string prefix, int oldCount, int newCount, Func<int, int?> map, Func<int, int> bound)
    {
        string Key(int id) => prefix + id.ToString(CultureInfo.InvariantCulture);
        var values = new Dictionary<int, int>();
        for (var id = 0; id < Math.Max(oldCount, newCount); id++)
        {
            if (!store.HasKey(Key(id)))
            {
                continue;
            }

            if (id < oldCount && store.GetInt(Key(id), 0) is var v && v > 0 && map(id) is { } to)
            {
                values[to] = bound(v);
            }

            store.DeleteKey(Key(id));
        }

        foreach (var (id, v) in values)
        {
            store.SetInt(Key(id), v);
        }
    }

    /// <summary>Stores <paramref name="now"/> as the order the progress keys are written in; nothing is moved.</summary>
    public static void StoreOrder(ISettingsStore store, IReadOnlyList<int> now)
    {
        var before = store.HasKey(OrderKey) ? Math.Clamp(store.GetInt(OrderKey, 0), 0, MaxLevels) : 0;
        for (var id = now.Count; id < before; id++)
        {
            store.DeleteKey(OrderKeyOf(id));
        }

        for (var id = 0; id < now.Count; id++)
        {
            store.SetInt(OrderKeyOf(id), now[id]);
        }

        store.SetInt(OrderKey, now.Count);
    }
}
