using Stepwise.Engine.Hosting;
using Stepwise.Engine.Storage;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// Where a shipped level is played, found by its file's number in the level table (the play order
/// comes from the curriculum, so "level 7" of a test means the file 07, wherever it is played now).
/// </summary>
public static class ShippedLevel
{
    private static readonly Lazy<List<string>> _scenes = new(Read);

    /// <summary>Levels in the level table.</summary>
    public static int Count => _scenes.Value.Count;

    /// <summary>The table id of level file <paramref name="number"/> (Level_07 for 7).</summary>
    public static int Id(int number)
    {
        var id = _scenes.Value.IndexOf($"Prefabs/Levels/Level_{number:00}");
        return id >= 0 ? id : throw new ArgumentOutOfRangeException(nameof(number), number, "No such level file in the level table.");
    }

    /// <summary>The number the game shows for level file <paramref name="number"/> ("LEVEL n"), as --level takes it.</summary>
    public static int Position(int number) => Id(number) + 1;

    /// <summary>
    /// Writes a player who has reached level file <paramref name="number"/>, in today's order: the
    /// order is stored with it, so the game takes the save as its own and moves nothing.
    /// </summary>
    public static void Unlock(ISettingsStore store, int number)
    {
        LevelOrderMigration.StoreOrder(store, [.. Enumerable.Range(1, Count).Select(Number)]);
        store.SetInt(MainGame.WinIndexKey, Id(number));
    }

    /// <summary>The file number of the level played at <paramref name="position"/> (from 1).</summary>
    public static int Number(int position) =>
        int.Parse(_scenes.Value[position - 1].AsSpan(_scenes.Value[position - 1].LastIndexOf('_') + 1), System.Globalization.CultureInfo.InvariantCulture);

    private static List<string> Read()
    {
        var table = Path.Combine(Path.GetDirectoryName(AppInfo.FindAssetsRoot())!, "tables", "SceneConfig.tsv");
        return [.. File.ReadLines(table).Where(l => l.Length > 0 && char.IsAsciiDigit(l[0])).Select(l => l.Split('\t')[1])];
    }
}
