using System.Globalization;
using System.Text;

namespace Stepwise.LevelSolver;

/// <summary>The checker's findings as console lines and as a Markdown table.</summary>
public static class ReportTable
{
    public static string Line(LevelReport r) => r.Ok
        ? string.Create(CultureInfo.InvariantCulture, $"{r.Label}: {(r.Solvable ? "solvable" : "NOT solvable")}, shortest {Strip(r)}, {(r.LoopNeeded ? "loop needed" : "no loop needed")}{(r.RoutineStep == 0 ? string.Empty : r.RoutineNeeded ? ", routine needed" : ", no routine needed")}, {r.Runs} dry runs, {r.Time.TotalMilliseconds:0} ms")
        : $"{r.Label}: PROBLEM: {string.Join("; ", r.Problems)}";

    public static string Markdown(IReadOnlyList<LevelReport> reports, TimeSpan total)
    {
        var sb = new StringBuilder();
        sb.Append("| Level | Slots | Solvable | Shortest winning strip | Slots used | Steps | Without a loop | Loop needed | Marked loop level | Dry runs | Time (ms) |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in reports)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Id + 1} ({Path.GetFileName(r.SceneName)}) | {r.MaxStep} | {(r.Solvable ? "yes" : "**no**")} | `{Strip(r)}` | ")
                .Append(r.Shortest is null ? "–" : Block.SlotsOf(r.Shortest).ToString(CultureInfo.InvariantCulture)).Append(" | ")
                .Append(r.Shortest is null ? "–" : r.ShortestSteps.ToString(CultureInfo.InvariantCulture)).Append(" | ")
                .Append(r.ShortestWithoutLoop is null ? "cannot win" : "`" + Block.Describe(r.ShortestWithoutLoop) + "`").Append(" | ")
                .Append(r.LoopNeeded ? "yes" : "no").Append(" | ")
                .Append(r.MarkedLoop ? "yes" : "no").Append(" | ")
                .Append(r.Runs.ToString(CultureInfo.InvariantCulture)).Append(" | ")
                .Append(r.Time.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)).Append(" |");
            if (!r.Ok)
            {
                sb.Append(" **").Append(string.Join("; ", r.Problems)).Append("**");
            }

            sb.Append('\n');
        }

        sb.Append(CultureInfo.InvariantCulture, $"\nAll {reports.Count} levels checked in {total.TotalSeconds:0.0} s.\n");
        return sb.ToString();
    }

    /// <summary>The whole levels page: how to read the table, then the table.</summary>
    public static string Document(IReadOnlyList<LevelReport> reports, TimeSpan total, IReadOnlyList<(string Title, string Idea)>? curriculum = null)
    {
        var sb = new StringBuilder();
        sb.Append("# Levels\n\n");
        sb.Append("Written by the level checker (`dotnet run -c Release --project tools/LevelSolver -- --markdown docs/levels.md`).\n");
        sb.Append("Every level is loaded from its file and opened as the game opens it; every strip tried is judged by the\n");
        sb.Append("game's own dry run with its own rules on a fresh instance of the level.\n\n");
        sb.Append("Strips are written block by block: `F` forward, `B` back, `R` turn right, `L` turn left, and\n");
        sb.Append("`3×(F R)` a loop of count 3 holding forward and turn right. *Slots* are what the strip takes of the\n");
        sb.Append("level's slots (a loop takes one slot more than the blocks it holds); *steps* are the steps the run\n");
        sb.Append("gathers from it. The shortest strip has the fewest slots, then the fewest steps. *Without a loop* is\n");
        sb.Append("the shortest strip without a loop block; *loop needed* means no strip without a loop wins.\n");
        sb.Append("On a level with \"My block\", `*` is a star block and the strip it runs follows (`* *; My block: 3×(F)`);\n");
        sb.Append("its slots count with the program's, and *routine needed* means no strip without a star block wins.\n\n");
        sb.Append(Markdown(reports, total));
        if (curriculum is { Count: > 0 })
        {
            sb.Append("\n## Curriculum\n\n| Level | Title | Idea |\n|---|---|---|\n");
            for (var i = 0; i < curriculum.Count; i++)
            {
                sb.Append(CultureInfo.InvariantCulture, $"| {i + 1} | {curriculum[i].Title} | {curriculum[i].Idea} |\n");
            }
        }

        sb.Append("""

            ## Making levels

            Each level is a text file in `levels/` (numbered in file-name order). `key: value` lines set
            `title`, `idea`, `steps` (the slots), `blocks` (the palette, e.g. `Forward Back TrunRight TrunLelt Loop`),
            `facing` (north is up the maps), `loop: needed` (the checker then fails the level if a strip without a
            loop wins) and `guide: yes` (the level gets a guide video). Each `height: N` line starts a map of the
            nodes at that height, one `|` row per line, north row first: `.` ground, `S` start, `E` goal,
            `t` teleporter that sends, `T` teleporter pad that is landed on (and sends to the first other one),
            `+` / `-` counter tiles, `0`–`3` gates that drop while the counter shows that number, `~` or blank
            nothing; `key X: Name,param=value` adds a symbol. A node one height above the floor is a wall.

            `dotnet run --project tools/LevelMaker` writes the level files, the level table rows (with a camera
            that frames each board), the loop marks (`tables/SceneLoops.txt`) and the baked tables; then run the
            checker. `--try LEVEL STRIP` on the checker runs one strip, e.g. `--try 7 "8×(F)"`.

            """);
        return sb.ToString();
    }

    private static string Strip(LevelReport r) => r.Shortest is null ? "–" : Describe(r.Shortest, r.ShortestRoutine);

    /// <summary>A program strip and, when its star blocks run one, its "My block" strip: "* F *; My block: 2×(F)".</summary>
    public static string Describe(IReadOnlyList<Block> strip, IReadOnlyList<Block>? routine) =>
        routine is { Count: > 0 } ? $"{Block.Describe(strip)}; My block: {Block.Describe(routine)}" : Block.Describe(strip);
}
