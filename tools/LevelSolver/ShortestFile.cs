using System.Text;

namespace Stepwise.LevelSolver;

/// <summary>
/// tables/Shortest.txt: every solvable level's shortest winning program by scene name, one
/// "scene_name TAB program" line each, the program as the checker writes it ("F 3×(F R)",
/// "* F *; My block: R F"), for the tests that play every level.
/// </summary>
public static class ShortestFile
{
    public static string Text(IReadOnlyList<LevelReport> reports)
    {
        var sb = new StringBuilder();
        sb.Append("# The shortest winning program of every level, by scene name (\"* F *; My block: R F\" runs \"My block\").\n");
        sb.Append("# Written by the level checker: dotnet run -c Release --project tools/LevelSolver -- --shortest tables/Shortest.txt\n");
        foreach (var r in reports)
        {
            if (r.Shortest is { } shortest && r.Id >= 0)
            {
                sb.Append(r.SceneName).Append('\t').Append(ReportTable.Describe(shortest, r.ShortestRoutine)).Append('\n');
            }
        }

        return sb.ToString();
    }

    /// <summary>Reads the file's lines back: program text by scene name.</summary>
    /// <exception cref="FormatException">A line is not "scene_name TAB program".</exception>
    public static Dictionary<string, string> Parse(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t');
            if (cells.Length != 2 || !map.TryAdd(cells[0], cells[1]))
            {
                throw new FormatException($"shortest programs line {lineNo}: expected one \"scene_name TAB program\" line per scene, found \"{line}\"");
            }
        }

        return map;
    }
}
