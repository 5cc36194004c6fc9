using System.Globalization;
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests.Soak;

/// <summary>
/// The level checker's table of every level's shortest winning program (tables/Shortest.txt): one
/// line per level, its scene name, a tab, the program in the checker's notation ("F F 3×(F R)",
/// on a "My block" level "* F *; My block: R F").
/// </summary>
public static class ShortestTable
{
    public const string FileName = "Shortest.txt";

    private const string RoutineMark = "; My block:";

    /// <summary>The rows of the table in <paramref name="repoRoot"/>, in file order.</summary>
    /// <exception cref="FormatException">A line is not a scene name, a tab and a program.</exception>
    public static List<(string Scene, string Program)> Read(string repoRoot)
    {
        var path = Path.Combine(repoRoot, "tables", FileName);
        var rows = new List<(string, string)>();
        var n = 0;
        foreach (var line in File.ReadLines(path))
        {
            n++;
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var tab = line.IndexOf('\t', StringComparison.Ordinal);
            if (tab <= 0 || tab == line.Length - 1)
            {
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{path}:{n}: want \"<scene_name><tab><program>\", got \"{line}\""));
            }

            rows.Add((line[..tab], line[(tab + 1)..]));
        }

        return rows;
    }

    /// <summary>True when a row's scene names the table's <paramref name="sceneName"/>, whole or by its file name ("Level_07").</summary>
    public static bool Names(string scene, string sceneName) =>
        scene == sceneName || scene == Path.GetFileName(sceneName);

    /// <summary>A program as the checker writes it: the program strip and the "My block" strip its star blocks run (empty when none).</summary>
    public static (List<Block> Program, List<Block> Routine) Parse(string text)
    {
        var mark = text.IndexOf(RoutineMark, StringComparison.Ordinal);
        var routine = mark < 0 ? [] : Block.Parse(text[(mark + RoutineMark.Length)..]);
        var main = mark < 0 ? text : text[..mark];
        var steps = Block.FlattenAll(routine);

        // The star block is the one sign the plain strip reader does not know: read between the stars.
        var program = new List<Block>();
        var pieces = main.Split('*');
        for (var i = 0; i < pieces.Length; i++)
        {
            if (i > 0)
            {
                program.Add(Block.Star([.. steps]));
            }

            program.AddRange(Block.Parse(pieces[i]));
        }

        if (program.Exists(b => b.IsCall) && routine.Count == 0)
        {
            throw new FormatException($"\"{text}\" has a star block but no \"My block\" strip");
        }

        return (program, routine);
    }

    /// <summary>Both strips in the checker's notation.</summary>
    public static string Describe(IReadOnlyList<Block> program, IReadOnlyList<Block> routine) =>
        ReportTable.Describe(program, routine);
}
