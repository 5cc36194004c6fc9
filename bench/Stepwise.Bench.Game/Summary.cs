/*
 * Builds a Markdown table from the text of other benches' reports, without running a bench itself.
 * Write goes through the report files in a fixed order, appending to one StringBuilder, and hands
 * the game report to GameRows, which appends to the same builder. Figures are found in two ways:
 * Cells and Cells2 pick a table row by how it starts and return its cells by position, and the
 * generated regexes pull numbers out of prose sentences. Both depend on the exact wording and
 * column order of the reports, so a changed label or column there must be matched here. Figures
 * stay text, apart from one that is parsed to judge its goal.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Stepwise.Bench.Game;

/// <summary>
/// Gathers the figures every bench wrote under bench/results into one table, summary.md: the
/// game's frame against the floor, boards of more tiles, allocation, start-up, memory and
/// level-load figures with their goals, and the core
/// frame loop, the dry run, the solver, replay memory and the stalled debug tool. A figure whose
/// file is missing says so.
/// </summary>
public static partial class Summary
{
    /// <summary>
    /// Takes the folder that holds the reports and returns the path of the table written there. The
    /// folder must already exist, as nothing here creates it.
    /// </summary>
    public static string Write(string results)
    {
        var sb = new StringBuilder();
        sb.Append("# Performance summary\n\n");
        sb.Append("Gathered by `bash scripts/bench.sh` from the files in bench/results (each says how it was made). ");
        sb.Append("Window figures under Xvfb with Mesa llvmpipe: compare ratios, not absolute times.\n\n");
        sb.Append("| figure | measured | goal |\n|---|---|---|\n");

        var game = Read(results, "game.md");
        if (game is null)
        {
            sb.Append("| the game's figures | not measured (game.md missing) | |\n");
        }
        else
        {
            GameRows(sb, game);
        }

        var hints = Read(results, "hints.md");
        // Stays null when the file is absent. The property pattern below is false for null as well
        // as for a failed match, so a report with changed wording also gives the "not measured"
        // row.
        var hint = hints is null ? null : HintLine().Match(hints);
        sb.Append(hint is { Success: true }
            ? $"| hint for an empty program, every level (search on a worker thread) | longest search {hint.Groups[1].Value} ms; longest main-thread frame {hint.Groups[2].Value} ms | ≤ 2 ms a frame: {hint.Groups[3].Value} |\n"
            : "| hint, main-thread frame | not measured (hints.md missing) | |\n");

        var startup = Read(results, "startup-installed.md");
        var installed = Cells(startup, "installed game");
        // The prefix has an opening backtick and no closing one, so the row matches whatever
        // arguments follow `dotnet run` in its first cell.
        var run = Cells(startup, "`dotnet run");
        sb.Append(installed is null || run is null
            ? "| start-up of the installed game vs `dotnet run` | not measured (startup-installed.md missing) | |\n"
            : $"| start-up of the installed game (self-contained, ReadyToRun) vs `dotnet run`, median (process launch to the first frame) | {installed[1]} ms vs {run[1]} ms | |\n");

        var core = Read(results, "core.md");
        var coreAlloc = Cells(core, "bytes allocated per steady frame (mean)");
        var coreCost = Cells(core, "mean frame cost");
        // Only the frame cost decides whether the row counts as measured. If the allocation row
        // alone is absent, its place shows "?".
        sb.Append(coreCost is null ? "| core frame loop | not measured (core.md missing) | |\n" : $"| core frame loop (1000 objects, 200 tweens, headless) | {coreCost[1]} a frame, {coreAlloc?[1] ?? "?"} bytes allocated per frame | 0 bytes |\n");

        var render = Read(results, "render.md");
        // Cell 0 is the row label, 1 the bare loop, 2 the engine and 3 the ratio. A row "| frame
        // time, median | 4.00 ms | 5.00 ms | 1.25 |" therefore yields 1.25.
        var renderMedian = Cells(render, "frame time, median");
        var renderP99 = Cells(render, "frame time, p99");
        if (renderMedian is not null && renderP99 is not null)
        {
            sb.Append($"| engine scene code over the same draws through its own shader (300 lit cubes, 12 buttons; not a floor) | median {renderMedian[3]}×, p99 {renderP99[3]}× | ≤ 1.3× / ≤ 1.5× |\n");
        }

        var solver = Read(results, "solver.md");
        var solved = solver is null ? null : Solved().Match(solver);
        sb.Append(solved is { Success: true } ? $"| solver, every level (shortest strip with and without loops) | {solved.Groups[1].Value} levels in {solved.Groups[2].Value} s | |\n" : "| solver, every level | not measured (solver.md missing) | |\n");

        var replay = Read(results, "replay.md");
        // The opening bracket belongs to the prefix because the first cell goes on to name the
        // run, and that whole cell is repeated in the summary. The row needs at least ten cells,
        // since index 9 is read below.
        var longest = replay?.Split('\n').FirstOrDefault(l => l.StartsWith("| longest run (", StringComparison.Ordinal));
        if (longest is not null)
        {
            var cells = Split(longest);
            sb.Append($"| replay memory, longest run of the shipped levels ({cells[0]}) | peak {cells[5]} MB stored, {cells[6]} MB held, {cells[9]} bytes a steady frame | within the 64 MB budget |\n");
        }
        else
        {
            sb.Append("| replay memory, longest run | not measured (replay.md missing) | |\n");
        }

        var debug = Read(results, "debug.md");
        if (debug is not null)
        {
            foreach (var line in debug.Split('\n'))
            {
                // Data rows are taken by exclusion: lines that start a table row, less the header,
                // whose first cell begins with "console". Each remaining row gives one summary
                // row, so the number of console states is not fixed here.
                if (line.StartsWith("| ", StringComparison.Ordinal) && !line.StartsWith("| console", StringComparison.Ordinal) && !line.StartsWith("|---", StringComparison.Ordinal))
                {
                    var cells = Split(line);
                    sb.Append($"| frame time with the debug channel on, console {cells[0]} | median {cells[1]} ms, p99 {cells[2]} ms, max {cells[3]} ms | unaffected by the console |\n");
                }
            }
        }
        else
        {
            sb.Append("| frame time with a stalled debug tool | not measured (debug.md missing) | |\n");
        }

        var path = Path.Combine(results, "summary.md");
        // Replaces an earlier summary. That file is not among the reports read above, so a second
        // run does not feed on the first one's output.
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    // The game against the floor (MSAA off, then on), boards of more tiles, allocation, start-up,
    // the engine's overhead over its own renderer, memory across a short run, level loads.
    private static void GameRows(StringBuilder sb, string game)
    {
        foreach (var msaa in new[] { "off", "on" })
        {
            foreach (var what in new[] { "level screen idle", "mid-run (turns)", "walk, fail, rewind" })
            {
                // The report lists the floor in cell 2 before the game in cell 3, and the summary
                // prints them the other way round. Ratios are in cells 4 and 5 and the goal in 6.
                // A combination without a row is left out.
                if (Cells2(game, what, msaa) is { } c)
                {
                    sb.Append($"| {what}, MSAA {msaa}: game vs floor, median / p99 (ms) | {c[3]} vs {c[2]}: **{c[4]}×**, p99 {c[5]}× | {Goal(c[6])} |\n");
                }
            }
        }

        foreach (var n in new[] { "10", "50", "200", "1000" })
        {
            // The trailing bar makes the prefix cover the whole first cell, so only a cell reading
            // exactly "10 tiles" matches for n = 10.
            if (Cells(game, n + " tiles |") is { } c)
            {
                sb.Append($"| board of {n} tiles, MSAA off: game vs floor of {n} cubes, median (ms) | {c[2]} vs {c[1]}: **{c[3]}×**, {c[4]} mesh draw calls, {c[5]} triangles | {Goal(c[6])} |\n");
            }
        }

        // The asterisks are part of the search text because the report sets this label in bold.
        if (Cells(game, "**per extra tile**") is { } per)
        {
            sb.Append($"| frame cost per extra tile (10 → 1,000 tiles) | game {Plain(per[2])}, floor {per[1]} | {per[6]} |\n");
        }

        // These labels join scene and MSAA state in one cell, unlike the frame-time rows that
        // Cells2 finds by two cells. The closing bar added below keeps the two kinds of row apart.
        foreach (var row in new[] { "level screen idle, MSAA off", "mid-run, MSAA off", "walk, fail, rewind, MSAA off", "board of 1,000 tiles, MSAA off" })
        {
            if (Cells(game, row + " |") is { } c)
            {
                sb.Append($"| bytes allocated per steady frame, every thread, {row} (median round) | **{c[1]} mean**; {c[2]} frames allocated, at most {c[3]}; worst round {c[4]} | {c[5]} |\n");
            }
        }

        if (Cells(game, "start-up") is { } start)
        {
            sb.Append($"| start-up of the app, launch to exit after its first frame (app vs bare raylib) | {start[2]} vs {start[1]}: **{start[3]}×** | {start[4]} |\n");
        }

        foreach (var msaa in new[] { "off", "on" })
        {
            if (Cells2(game, "overhead, level screen idle", msaa) is { } c)
            {
                sb.Append($"| engine overhead over its own renderer, idle, MSAA {msaa} (game vs replay) | {c[3]} vs {c[2]}: {c[4]}× | not a floor |\n");
            }
        }

        // Memory growth is reported as a sentence and not as a table row, so it is matched by
        // regex. Group 2 is the upper end of the range over the runs.
        var memory = Memory().Match(game);
        if (memory.Success)
        {
            sb.Append($"| resident memory across a three-block run | grew {memory.Groups[1].Value} MB (median; up to {memory.Groups[2].Value} MB), replay holding {memory.Groups[3].Value} MB | within 20 MB: {memory.Groups[4].Value} |\n");
        }

        if (Cells(game, "**slowest**") is { } slowest)
        {
            // The verdict is worked out here, from the first open alone, and the limit is strict:
            // 19.9 is met and 20 is not. Later opens are shown but do not count.
            sb.Append($"| level load (clone, `Initialize`, models), slowest shipped level | first open {Plain(slowest[1])} ms, later opens {Plain(slowest[2])} ms | under 20 ms: {(Number(slowest[1]) < 20 ? "met" : "**not met**")} |\n");
        }

        // Written without a thousands separator, as in the level-load row. The allocation row
        // above spells it "1,000", so the two searches cannot find each other's rows.
        if (Cells(game, "board of 1000 tiles") is { } big)
        {
            sb.Append($"| level load, board of 1,000 tiles | first open {big[1]} ms, later opens {big[2]} ms | {big[3]} |\n");
        }

        var dry = DryRun().Match(game);
        sb.Append(dry.Success ? $"| dry run on the shipped levels | {dry.Groups[1].Value} million steps a second | |\n" : "| dry run on the shipped levels | not measured | |\n");
    }

    private static string Goal(string cell) => cell.Length == 0 ? string.Empty : cell;

    // The cells of the first row whose first two cells are the ones given.
    private static string[]? Cells2(string text, string first, string second)
    {
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("| " + first + " | " + second + " |", StringComparison.Ordinal))
            {
                return Split(line);
            }
        }

        return null;
    }

    /// <summary>
    /// Turns a missing file into null, which callers report as not measured. Other read errors are
    /// thrown on to the caller of Write.
    /// </summary>
    private static string? Read(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    // The cells of the first table row whose first cell starts with the given text.
    private static string[]? Cells(string? text, string first)
    {
        // Lets Write pass on the result of Read without a check of its own; a missing file and a
        // missing row then look the same to it.
        if (text is null)
        {
            return null;
        }

        foreach (var line in text.Split('\n'))
        {
            // This is a prefix test, so the first cell may go on after the given text. Callers
            // that need the exact cell end their text with " |".
            if (line.StartsWith("| " + first, StringComparison.Ordinal))
            {
                return Split(line);
            }
        }

        return null;
    }

    /// <summary>
    /// Outer bars are stripped before splitting, so index 0 is the first cell. A blank last cell
    /// survives when it holds a space: "| a | b | |" gives "a", "b" and an empty string.
    /// </summary>
    private static string[] Split(string line) => [.. line.Trim().Trim('|').Split('|').Select(c => c.Trim())];

    private static string Plain(string cell) => cell.Replace("*", string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// Bold marks are removed first, so "**18.4**" parses as 18.4 with a decimal point under every
    /// system culture. Text that is not a number throws.
    /// </summary>
    private static double Number(string cell) => double.Parse(Plain(cell), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The dot does not match a line break, so the phrase and its figure must stand on one line.
    /// The same holds for HintLine.
    /// </summary>
    [GeneratedRegex(@"Dry run on the shipped levels.*?: ([0-9.]+) million steps a second")]
    private static partial Regex DryRun();

    /// <summary>
    /// Number classes with a hyphen accept negative growth. "grew 3.1 MB (median of 5 runs; 2.0 to
    /// 4.5 MB)" gives 3.1 and 4.5 as the first two groups; the last takes the verdict up to the
    /// next full stop.
    /// </summary>
    [GeneratedRegex(@"grew ([0-9.-]+) MB \(median of [0-9]+ runs; [0-9.-]+ to ([0-9.-]+) MB\), the replay holding ([0-9.]+) MB; goal within 20 MB: ([^.]+)\.")]
    private static partial Regex Memory();

    [GeneratedRegex(@"Longest search ([0-9.]+) ms.*?longest main-thread frame of a hint: ([0-9.]+) ms \(budget 2 ms: ([^)]+)\)")]
    private static partial Regex HintLine();

    [GeneratedRegex(@"All ([0-9]+) levels checked in ([0-9.]+) s")]
    private static partial Regex Solved();
}
