using System.Globalization;

namespace Stepwise.LevelSolver;

/// <summary>The loop marks beside the level table: one "id TAB scene" line per level that must need a loop.</summary>
public static class LoopMarks
{
    /// <summary>The marked ids; none when the file does not exist.</summary>
    /// <exception cref="FormatException">A line does not start with a level id.</exception>
    public static HashSet<int> Read(string path) => File.Exists(path) ? Parse(File.ReadAllText(path)) : [];

    public static HashSet<int> Parse(string text)
    {
        var ids = new HashSet<int>();
        var lineNo = 0;
        foreach (var line in text.Split('\n'))
        {
            lineNo++;
            var t = line.Trim();
            if (t.Length == 0 || t.StartsWith('#'))
            {
                continue;
            }

            var cell = t.Split('\t')[0];
            if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                throw new FormatException($"loop marks line {lineNo}: expected a level id, found \"{cell}\"");
            }

            ids.Add(id);
        }

        return ids;
    }
}
