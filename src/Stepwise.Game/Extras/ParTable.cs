using Stepwise.Engine.Resources;

namespace Stepwise.Game.Extras;

/// <summary>
/// The fewest program slots a winning strip needs, per level id, as the level solver found them
/// (resource "Configs/Par", written by the solver). One "id slots" pair per line; "#" starts a
/// comment line. A line that does not read is skipped with a warning; a level without a line
/// simply has no par.
/// </summary>
public sealed class ParTable
{
    /// <summary>Resource path of the table.</summary>
    public const string ResourcePath = "Configs/Par";

    private readonly Dictionary<int, int> _slots;

    private ParTable(Dictionary<int, int> slots) => _slots = slots;

    /// <summary>Number of levels with a par.</summary>
    public int Count => _slots.Count;

    /// <summary>The par of level <paramref name="id"/>, or null when it has none.</summary>
    public int? this[int id] => _slots.TryGetValue(id, out var s) ? s : null;

    /// <summary>Reads the table from text; bad lines are left out.</summary>
    public static ParTable Parse(string text)
    {
        var slots = new Dictionary<int, int>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)
                && id >= 0 && s > 0)
            {
                slots[id] = s;
            }
            else
            {
                Log.Waring("最少步数表行无效:" + (n + 1).ToString(CultureInfo.InvariantCulture));
            }
        }

        return new ParTable(slots);
    }

    /// <summary>The shipped table of <paramref name="world"/>'s resources; empty when it is missing or unreadable.</summary>
    public static ParTable Load(World world)
    {
        try
        {
            return world.Resources.Load<TextAsset>(ResourcePath) is { } asset ? Parse(asset.Text) : new ParTable([]);
        }
        catch (Exception e) when (e is ResourcePathException or IOException)
        {
            Log.Waring("最少步数表无法读取:" + e.Message);
            return new ParTable([]);
        }
    }
}
