/*
 * Turns finished level reports and the chapter order into text, without changing either or keeping
 * state of its own. Line gives one console line per level, Markdown the level table and Chapters
 * the chapter table; Document joins those same two tables with the explanations, the plot link and
 * the chapter pictures into the full page, so console and page cannot disagree. The small private
 * helpers format single values for both the lines and the tables. Numbers are formatted with the
 * invariant culture, so the output does not vary with the machine's language, and level ids, which
 * count from 0, are shown plus one except in a report's label.
 */
using System.Globalization;
using System.Text;

namespace Stepwise.LevelSolver;

/// <summary>The checker's findings as console lines and as the levels page.</summary>
public static class ReportTable
{
    /// <summary>
    /// A report with problems prints those alone, without its measurements. The "My block" part has
    /// three outcomes: left out when the level has no such strip, otherwise needed or not needed. A
    /// level with no loop proof reads "no loop needed", because its shortest strip without a loop
    /// is then simply its shortest strip.
    /// </summary>
    public static string Line(LevelReport r) => r.Ok
        ? string.Create(CultureInfo.InvariantCulture, $"{r.Label}: {(r.Solvable ? "solvable" : "NOT solvable")}, shortest {Strip(r)}, {(r.LoopNeeded ? "loop needed" : "no loop needed")}{(r.RoutineStep == 0 ? string.Empty : r.RoutineNeeded ? ", routine needed" : ", no routine needed")}, spare {Spare(r)}, needs proven: {Proven(r, markdown: false)}, difficulty {Count(r.Difficulty)}, nearest {Nearest(r)}, {r.Runs} dry runs, {r.Time.TotalMilliseconds:0} ms")
        : $"{r.Label}: PROBLEM: {string.Join("; ", r.Problems)}";

    /// <summary>The per-level table.</summary>
    public static string Markdown(IReadOnlyList<LevelReport> reports, TimeSpan total)
    {
        var sb = new StringBuilder();
        // Twelve columns: the header, the separator row below it and the cells appended for each
        // report must stay equal in number and order, so a new column means a change in all three
        // places.
        sb.Append("| Level | Slots | Shortest winning program | Slots used | Spare | Steps | Meant to need | Each idea taken away | Difficulty | Most alike | Dry runs | Time (ms) |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var r in reports)
        {
            // Cells that depend on a winning program show a dash for an unsolved level. The
            // report's own values would mislead there: its spare is 0 when unsolved, which
            // otherwise means that the program fits exactly.
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Id + 1} ({Path.GetFileName(r.SceneName)}{(r.Source is null ? string.Empty : ", " + r.Source)}) | {Slots(r)} | {(r.Solvable ? "`" + Strip(r) + "`" : "**cannot be won**")} | ")
                .Append(r.Solvable ? r.ShortestSlots.ToString(CultureInfo.InvariantCulture) : "–").Append(" | ")
                .Append(r.Solvable ? Spare(r) : "–").Append(" | ")
                .Append(r.Solvable ? r.ShortestSteps.ToString(CultureInfo.InvariantCulture) : "–").Append(" | ")
                .Append(r.Needs.Count == 0 ? "–" : string.Join(" ", r.Needs.Select(LevelChecker.Name))).Append(" | ")
                .Append(Proven(r, markdown: true)).Append(" | ")
                .Append(r.Solvable ? Count(r.Difficulty) : "–").Append(" | ")
                .Append(Nearest(r)).Append(" | ")
                .Append(r.Runs.ToString(CultureInfo.InvariantCulture)).Append(" | ")
                .Append(r.Time.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)).Append(" |");
            if (!r.Ok)
            {
                sb.Append(" **").Append(string.Join("; ", r.Problems)).Append("**");
            }

            sb.Append('\n');
        }

        sb.Append(CultureInfo.InvariantCulture, $"\nAll {reports.Count} levels checked in {total.TotalSeconds:0.0} s.");
        // MaxBy gives null when no report has a nearest level, for example with an empty list, and
        // the sentence about the most alike pair is then left out.
        var nearest = reports.Where(r => r.Nearest is not null).MaxBy(r => r.Nearest!.Value.Likeness);
        if (nearest?.Nearest is { } pair)
        {
            // The smaller id is put first, whichever of the two reports was picked: ids 11 and 4
            // read "levels 5 and 12".
            sb.Append(CultureInfo.InvariantCulture, $" The most alike pair: levels {Math.Min(nearest.Id, pair.Level.Id) + 1} and {Math.Max(nearest.Id, pair.Level.Id) + 1}, boards {pair.Likeness:P0} alike");
            // Both shapes are taken as present here: a level may only be given as nearest, or have
            // one, if it opened and got its shape.
            sb.Append(nearest.Shape!.Program == pair.Level.Shape!.Program ? ", the same program but for loop counts" : ", other programs").Append('.');
        }

        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>The chapter table: each chapter's levels in play order and how their difficulty runs.</summary>
    public static string Chapters(DifficultyOrder order)
    {
        var sb = new StringBuilder();
        // The heading says where the chapters came from, since without a curriculum file both the
        // grouping and the play order are derived from the levels themselves.
        sb.Append(order.FromFile
            ? "\n## Chapters (levels/curriculum.txt)\n\n"
            : "\n## Chapters (no levels/curriculum.txt: file-name order, a chapter per run of the same idea)\n\n");
        sb.Append("| Chapter | Title | Levels in play order (difficulty) | Rises | Last is hardest |\n|---|---|---|---|---|\n");
        for (var i = 0; i < order.Chapters.Count; i++)
        {
            var (chapter, levels) = order.Chapters[i];
            var title = chapter.TitleZh.Length == 0 ? chapter.Title : $"{chapter.Title} / {chapter.TitleZh}";
            // Titles are looked up by level source, not by scene name. A level with no known
            // source, or whose source has no title, is still listed, with "?" in place of the
            // title.
            var list = string.Join(", ", levels.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Id + 1} {order.Curriculum.Titles.GetValueOrDefault(l.Source ?? string.Empty, "?")} ({Count(l.Difficulty)})")));
            var falls = DifficultyOrder.Falls(levels);
            // The checks run from best to worst: a chapter that rises says "yes"; one that neither
            // rises nor falls says "level"; otherwise each fall is named by the level after it,
            // the one that turned out easier than its predecessor.
            var rises = DifficultyOrder.Rises(levels) ? "yes" : falls.Count == 0 ? "level" : "falls at " + string.Join(", ", falls.Select(f => (f.After.Id + 1).ToString(CultureInfo.InvariantCulture)));
            sb.Append(CultureInfo.InvariantCulture, $"| {i + 1} | {title} | {list} | {rises} | {(DifficultyOrder.EndsHardest(levels) ? "yes" : "**no**")} |\n");
        }

        // Repeats the order problems under the table, so that a reader of the page sees them
        // without the console output.
        foreach (var p in order.Problems)
        {
            sb.Append("\n**").Append(p).Append("**\n");
        }

        return sb.ToString();
    }

    // Each chapter's first level as the child first sees it (scripts/make-chapter-shots.sh takes them).
    private static string ChapterPictures(DifficultyOrder order)
    {
        // The pictures are numbered by chapter of the curriculum file, so chapters grouped without
        // one get no picture section at all.
        if (!order.FromFile)
        {
            return string.Empty;
        }

        var sb = new StringBuilder("\n## Each chapter's first level\n\n| | |\n|---|---|\n");
        for (var i = 0; i < order.Chapters.Count; i++)
        {
            var (chapter, levels) = order.Chapters[i];
            // A chapter without levels still gets its row, with "?" and level 0, rather than
            // failing on levels[0].
            var first = levels.Count > 0 ? order.Curriculum.Titles.GetValueOrDefault(levels[0].Source ?? string.Empty, "?") : "?";
            // The picture's name comes from the chapter's position, so the first chapter shows
            // chapter-1.png. Moving a chapter in the curriculum therefore means taking the
            // pictures again. The path is relative to the folder the page is written to.
            sb.Append(CultureInfo.InvariantCulture, $"| ![Chapter {i + 1}, {chapter.Title}: {first}](screenshots/chapters/chapter-{i + 1}.png) | Chapter {i + 1}, {chapter.Title}: level {(levels.Count > 0 ? levels[0].Id + 1 : 0)}, {first} |\n");
        }

        return sb.ToString();
    }

    /// <summary>The whole levels page: how to read it, the level table, the chapter table and the plot.</summary>
    public static string Document(IReadOnlyList<LevelReport> reports, TimeSpan total, DifficultyOrder order, string plotFile)
    {
        var sb = new StringBuilder();
        sb.Append("# Levels\n\n");
        sb.Append("Written by the level checker (`dotnet run -c Release --project tools/LevelSolver -- --markdown docs/levels.md`).\n");
        sb.Append("Every level is loaded from its file and opened as the game opens it; every program tried is judged by the\n");
        sb.Append("game's own dry run with its own rules on the level's board as it opens.\n\n");
        // The rules are told here in fixed words, among them the loop counts of 1 to 8 and the
        // "half alike" limit for near-copies; when the search or the near-copy rule changes, this
        // text has to be changed by hand. The two empty lines at the end yield one empty line in
        // the page, as the last line break before the closing quotes is not part of the string,
        // and that empty line sets the table apart from the paragraph.
        sb.Append("""
            Programs are written block by block: `F` forward, `B` back, `R` turn right, `L` turn left,
            `3×(F R)` a loop of count 3 holding forward and turn right, and on a level with "My block" `*` a
            star block, with "My block" after the program (`* 2×(F *); My block: R F`). The search tries
            every program within the slots (loops of 1 to 8, star blocks in the strip and inside loops,
            every "My block" within its slots). *Slots used* counts both strips (a loop takes one slot more
            than the blocks it holds), as the stars do; *spare* is the program slots the shortest leaves
            free (0: it fits exactly; on a "My block" level, then the "My block" slots it leaves free).

            *Each idea taken away*: for every idea the level has, the search runs again without it, by the
            game's rules on a changed board: no loop block; no star block; teleporters as plain ground;
            counter tiles as plain ground (the counter stays 0); gates fixed as the level opens them (closed).
            **needed** means no program within the slots wins without it; otherwise the shortest program
            that still wins is shown. An idea the level is *meant to need* (its `needs:` line) must be needed.

            *Difficulty* is the number of different programs a child could build from the level's blocks in
            no more slots than the shortest winning program takes: every block in every slot, a loop with
            each of its 8 counts, on a "My block" level every "My block" that fits beside. It is the size of
            the haystack the winning program hides in; it grows with the slots and with the blocks on offer,
            so the same board with a longer road or one more kind of block is harder. Within a chapter it
            should rise from level to level.

            *Most alike* is the other level whose board shares the most nodes with this one (shared over all,
            after moving both so the character starts at the same place facing the same way, mirrored when
            that matches better). A level is a **near-copy** of another (a problem) when the boards are the
            same, or when the shortest programs are the same but for the loop counts and the boards are at
            least half alike.


            """);
        sb.Append(Markdown(reports, total));
        sb.Append(Chapters(order));
        // The link holds only a file name, so the plot must lie in the same folder as the page.
        sb.Append(CultureInfo.InvariantCulture, $"\n![Difficulty of every level in play order, chapters as bands]({plotFile})\n\n");
        sb.Append("The plot: one bar per level in play order, its height the difficulty on a scale where each grid line\n");
        sb.Append("is ten times the one below; the bands are the chapters, numbered as in the table above.\n");
        sb.Append(ChapterPictures(order));
        // The text opens with an empty line so that the heading stands apart from what precedes
        // it, be it the picture table or, when there are no pictures, the paragraph about the
        // plot.
        sb.Append("""

            ## Making levels

            Each level is a text file in `levels/`; `levels/curriculum.txt` gives the chapters and the play order.
            `key: value` lines set `title`, `title zh`, `idea`, `steps` (the slots), `blocks` (the palette, e.g.
            `Forward Back TrunRight TrunLelt Loop Call`), `routine` (the "My block" slots), `facing` (north is up the
            maps), `needs` (ideas the checker proves necessary: `loop routine teleporter counter gate`; `loop: needed`
            still means `needs: loop`) and `guide: yes` (the level gets a guide video). Each `height: N` line starts
            a map of the nodes at that height, one `|` row per line, north row first: `.` ground, `S` start, `E` goal,
            `t` teleporter that sends, `T` teleporter pad that is landed on (and sends to the first other one),
            `+` / `-` counter tiles, `0`–`3` gates that drop while the counter shows that number, `~` or blank
            nothing; `key X: Name,param=value` adds a symbol. A node one height above the floor is a wall.

            `dotnet run --project tools/LevelMaker` writes the level files, the level table rows (with a camera
            that frames each board), the needs marks (`tables/SceneNeeds.txt`) and the baked tables; then run the
            checker: `dotnet run -c Release --project tools/LevelSolver -- --markdown docs/levels.md --par
            assets/Resources/Configs/Par.txt --shortest tables/Shortest.txt`. `--try LEVEL PROGRAM` runs one
            program, e.g. `--try 7 "8×(F)"` or `--try 30 "* *; My block: 3×(F)"`.

            """);
        return sb.ToString();
    }

    /// <summary>A count as a reader takes it in: exact below a million, then with a power of ten.</summary>
    public static string Count(double n) => n < 1e6
        ? n.ToString("#,0", CultureInfo.InvariantCulture)
        : n.ToString("0.0e0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A dash stands for an unsolved level, so callers need no check of their own.
    /// </summary>
    private static string Strip(LevelReport r) => r.Shortest is null ? "–" : Describe(r.Shortest, r.ShortestRoutine);

    /// <summary>
    /// On a level with "My block" the two limits stay apart, as in "8 + 4": slots left over in one
    /// strip cannot be used in the other.
    /// </summary>
    private static string Slots(LevelReport r) => r.RoutineStep == 0
        ? r.MaxStep.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{r.MaxStep} + {r.RoutineStep}");

    /// <summary>
    /// Pairs up like the slots: with limits 4 + 3, the program "* *; My block: 3×(F)" takes 2 slots
    /// in each strip (a loop costs one more than its blocks) and leaves "2 + 1".
    /// </summary>
    private static string Spare(LevelReport r) => r.RoutineStep == 0
        ? r.Spare.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{r.Spare} + {r.RoutineSpare}");

    /// <summary>
    /// Lists the result of taking each idea away. The page form also shows the program that still
    /// wins without the idea, while the console form says only whether it is needed.
    /// </summary>
    private static string Proven(LevelReport r, bool markdown)
    {
        // A level with no idea in its palette or on its board has nothing to take away.
        if (r.Ideas.Count == 0)
        {
            return "–";
        }

        var parts = new List<string>();
        // The dictionary is sorted by idea, so the ideas come in the same order for each level and
        // rows can be compared.
        foreach (var (idea, proof) in r.Ideas)
        {
            var name = LevelChecker.Name(idea);
            // No winner means that the search without this idea found no winning strip, which is
            // what "needed" stands for.
            parts.Add(proof.Winner is null
                ? (markdown ? $"{name}: **needed**" : $"{name} needed")
                : markdown ? $"{name}: won without, `{Describe(proof.Winner, proof.Routine)}`" : $"{name} not needed");
        }

        return string.Join(markdown ? "; " : ", ", parts);
    }

    /// <summary>
    /// Shows the other level's number and the likeness as a whole percentage, so 0.62 becomes 62
    /// percent; a dash when no other level was matched.
    /// </summary>
    private static string Nearest(LevelReport r) => r.Nearest is { } n
        ? string.Create(CultureInfo.InvariantCulture, $"{n.Level.Id + 1} ({n.Likeness:P0})")
        : "–";

    /// <summary>A program strip and, when its star blocks run one, its "My block" strip: "* F *; My block: 2×(F)".</summary>
    public static string Describe(IReadOnlyList<Block> strip, IReadOnlyList<Block>? routine) =>
        routine is { Count: > 0 } ? $"{Block.Describe(strip)}; My block: {Block.Describe(routine)}" : Block.Describe(strip);
}
