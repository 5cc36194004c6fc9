using System.Text;
using System.Text.RegularExpressions;

namespace Stepwise.Bench.Game;

/// <summary>
/// Gathers the figures every bench wrote under bench/results into one table, summary.md: the
/// game's frame, allocation, start-up and level-load figures with their goals, and the core
/// frame loop, the dry run, the solver, replay memory and the stalled debug tool. A figure whose
/// file is missing says so.
/// </summary>
public static partial class Summary
{
    public static string Write(string results)
    {
        var sb = new StringBuilder();
        sb.Append("# Performance summary\n\n");
        sb.Append("Gathered by `bash scripts/bench.sh` from the files in bench/results (each says how it was made). ");
        sb.Append("Window figures under Xvfb with Mesa llvmpipe: compare ratios, not absolute times.\n\n");
        sb.Append("| figure | measured | goal |\n|---|---|---|\n");

        var game = Read(results, "game.md");
        foreach (var row in new[]
        {
            "level screen idle, frame time median",
            "level screen idle, frame time p99",
            "mid-run, frame time median",
            "mid-run, frame time p99",
            "start-up to the first drawn frame",
        })
        {
            var cells = Cells(game, row);
            sb.Append(cells is null
                ? $"| {row} (game vs bare raylib) | not measured (game.md missing) | |\n"
                : $"| {cells[0]} (game vs bare raylib) | {cells[2]} vs {cells[1]}: **{cells[3]}×** | {cells[4]} |\n");
        }

        foreach (var row in new[] { "bytes allocated per steady frame, idle", "bytes allocated per steady frame, mid-run" })
        {
            var cells = Cells(game, row);
            sb.Append(cells is null ? $"| {row} | not measured | |\n" : $"| {row} | **{cells[2]}** | {cells[4]} |\n");
        }

        var slowest = Cells(game, "**slowest**");
        sb.Append(slowest is null
            ? "| level load, slowest level | not measured | |\n"
            : $"| level load (clone, `Initialize`, models), slowest level | first open {Plain(slowest[1])} ms, later opens {Plain(slowest[2])} ms | under 20 ms: {(Number(slowest[1]) < 20 ? "met" : "**not met**")} |\n");
        var dry = game is null ? null : DryRun().Match(game);
        sb.Append(dry is { Success: true } ? $"| dry run on the shipped levels | {dry.Groups[1].Value} million steps a second | |\n" : "| dry run on the shipped levels | not measured | |\n");

        var hints = Read(results, "hints.md");
        var hint = hints is null ? null : HintLine().Match(hints);
        sb.Append(hint is { Success: true }
            ? $"| hint for an empty program, every level (search on a worker thread) | longest search {hint.Groups[1].Value} ms; longest main-thread frame {hint.Groups[2].Value} ms | ≤ 2 ms a frame: {hint.Groups[3].Value} |\n"
            : "| hint, main-thread frame | not measured (hints.md missing) | |\n");

        var startup = Read(results, "startup-installed.md");
        var installed = Cells(startup, "installed game");
        var run = Cells(startup, "`dotnet run");
        sb.Append(installed is null || run is null
            ? "| start-up of the installed game vs `dotnet run` | not measured (startup-installed.md missing) | |\n"
            : $"| start-up of the installed game (self-contained, ReadyToRun) vs `dotnet run`, median (process launch to the first frame) | {installed[1]} ms vs {run[1]} ms | |\n");

        var core = Read(results, "core.md");
        var coreAlloc = Cells(core, "bytes allocated per steady frame (mean)");
        var coreCost = Cells(core, "mean frame cost");
        sb.Append(coreCost is null ? "| core frame loop | not measured (core.md missing) | |\n" : $"| core frame loop (1000 objects, 200 tweens, headless) | {coreCost[1]} a frame, {coreAlloc?[1] ?? "?"} bytes allocated per frame | 0 bytes |\n");

        var render = Read(results, "render.md");
        var renderMedian = Cells(render, "frame time, median");
        var renderP99 = Cells(render, "frame time, p99");
        if (renderMedian is not null && renderP99 is not null)
        {
            sb.Append($"| engine drawing 300 lit cubes and 12 buttons vs bare raylib | median {renderMedian[3]}×, p99 {renderP99[3]}× | ≤ 1.3× / ≤ 1.5× |\n");
        }

        var solver = Read(results, "solver.md");
        var solved = solver is null ? null : Solved().Match(solver);
        sb.Append(solved is { Success: true } ? $"| solver, every level (shortest strip with and without loops) | {solved.Groups[1].Value} levels in {solved.Groups[2].Value} s | |\n" : "| solver, every level | not measured (solver.md missing) | |\n");

        var replay = Read(results, "replay.md");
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
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    private static string? Read(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    // The cells of the first table row whose first cell starts with the given text.
    private static string[]? Cells(string? text, string first)
    {
        if (text is null)
        {
            return null;
        }

        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("| " + first, StringComparison.Ordinal))
            {
                return Split(line);
            }
        }

        return null;
    }

    private static string[] Split(string line) => [.. line.Trim().Trim('|').Split('|').Select(c => c.Trim())];

    private static string Plain(string cell) => cell.Replace("*", string.Empty, StringComparison.Ordinal);

    private static double Number(string cell) => double.Parse(Plain(cell), System.Globalization.CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Dry run on the shipped levels.*?: ([0-9.]+) million steps a second")]
    private static partial Regex DryRun();

    [GeneratedRegex(@"Longest search ([0-9.]+) ms.*?longest main-thread frame of a hint: ([0-9.]+) ms \(budget 2 ms: ([^)]+)\)")]
    private static partial Regex HintLine();

    [GeneratedRegex(@"All ([0-9]+) levels checked in ([0-9.]+) s")]
    private static partial Regex Solved();
}
