namespace Stepwise.Game.Game;

/// <summary>
/// The levels the controller plays from: the shipped level table, or a set of made levels (a class
/// pack, "My levels", or one level being tried out in the editor) with progress of its own.
/// </summary>
public sealed class LevelSet
{
    /// <summary>The shipped levels with the game's own progress keys.</summary>
    public static readonly LevelSet Shipped = new();

    /// <summary>Put before every progress key of the set; empty for the shipped levels, whose keys stay as they are.</summary>
    public string KeyPrefix { get; init; } = string.Empty;

    /// <summary>The set's level records by id; null for the level table.</summary>
    public Dictionary<int, SceneConfig>? Scenes { get; init; }

    /// <summary>The fewest slots known to win each level, for the stars; null reads the par table.</summary>
    public Func<int, int?>? Par { get; init; }

    /// <summary>A try-out: the set stores no progress and no stars.</summary>
    public bool Practice { get; init; }

    /// <summary>Where Home, or moving on from the set's last level, goes instead of the start screen.</summary>
    public Action? Leave { get; init; }

    /// <summary>The title the level screen shows for a level of the set; null or empty shows its number.</summary>
    public Func<int, string>? Title { get; init; }

    public bool IsShipped => Scenes is null;

    /// <summary>The settings key of <paramref name="key"/> for this set.</summary>
    public string Key(string key) => KeyPrefix + key;
}
