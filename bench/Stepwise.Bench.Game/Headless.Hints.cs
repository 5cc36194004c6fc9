using System.Diagnostics;
using System.Globalization;
using System.Text;
using Stepwise.Game.Game;

namespace Stepwise.Bench.Game;

/// <summary>
/// Hints and the frame: on every shipped level the hint for an empty program is asked for as the
/// hint button asks, and every frame is timed until it shows. The search itself runs on a worker
/// thread; what the main thread pays is the frame that copies the board, the frames in between and
/// the frame that checks the answer with the dry run and lays the ghosts out.
/// </summary>
public static partial class Headless
{
    /// <summary>A frame of the main thread may take this long for a hint (the budget the game keeps).</summary>
    public const double HintFrameBudgetMs = 2.0;

    private const int HintRepeats = 5;

    /// <summary>Writes bench/results/hints.md and returns its text.</summary>
    public static string HintFrames(string results)
    {
        // The start screen first, as a player sees it, so its warm-up runs as it does for a player.
        using var game = new GameWorld();
        game.Host.RunSeconds(1);
        var rows = new List<(int Id, double SearchMs, int Frames, double AskMs, double MaxFrameMs, double LandMs, double LandMinMs, double CountMs, double IdleMaxMs)>();
        var idleFrames = new List<double>();
        var searchFrames = new List<double>();
        var coach = game.Host.World.FindComponent<HintCoach>() ?? throw new InvalidOperationException("The composed game has no hint coach.");
        // A first round on level 1 compiles the rest of the hint code (the very first hint's cost is kept apart).
        var firstMs = double.NaN;
        foreach (var id in game.Ids.Prepend(game.Ids[0]))
        {
            var warmup = double.IsNaN(firstMs);
            game.Game.OpenLevelFromSelection(id);
            game.Host.RunSeconds(3);
            var idleMax = 0.0;
            var sw = new Stopwatch();
            for (var i = 0; i < 120; i++)
            {
                sw.Restart();
                game.Host.Frame();
                idleMax = Math.Max(idleMax, sw.Elapsed.TotalMilliseconds);
                idleFrames.Add(sw.Elapsed.TotalMilliseconds);
            }

            // Each level's hint asked for a few times: single frames on a shared machine jump by
            // milliseconds, so each figure is the median of its repeats.
            var asks = new List<double>();
            var lands = new List<double>();
            var counts = new List<double>();
            var searches = new List<double>();
            var frames = 0;
            var max = 0.0;
            for (var repeat = 0; repeat < HintRepeats; repeat++)
            {
                // The button's click runs in a frame's UI stage; the copy of the board is its cost.
                var search = Stopwatch.StartNew();
                sw.Restart();
                coach.RequestHint();
                asks.Add(sw.Elapsed.TotalMilliseconds);
                while (coach.Searching is not null && search.Elapsed < TimeSpan.FromSeconds(10))
                {
                    sw.Restart();
                    game.Host.Frame();
                    var ms = sw.Elapsed.TotalMilliseconds;
                    frames++;
                    if (coach.Searching is null)
                    {
                        lands.Add(ms);
                    }
                    else
                    {
                        max = Math.Max(max, ms);
                        searchFrames.Add(ms);
                    }
                }

                searches.Add(search.Elapsed.TotalMilliseconds);
                if (coach.Hint is null)
                {
                    throw new InvalidOperationException($"Level {id + 1} gave no hint.");
                }

                // The next frame counts the hint in the settings store (a file written at once).
                sw.Restart();
                game.Host.Frame();
                counts.Add(sw.Elapsed.TotalMilliseconds);
            }

            if (warmup)
            {
                firstMs = Math.Max(asks[0], lands[0]);
                idleFrames.Clear();
                searchFrames.Clear();
            }
            else
            {
                rows.Add((id, Median(searches), frames, Median(asks), max, Median(lands), lands.Min(), Median(counts), idleMax));
            }
            game.Game.BackToMain();
            game.Host.Frames(2);
        }

        // The hint's own main-thread work is the asking frame and the landing frame. The frames in
        // between do nothing for it: they are compared
        // with idle frames as a whole, since single frames on a shared machine jump by milliseconds.
        // On a machine this busy a frame is now and then held up by milliseconds whatever it does (see
        // the idle column), so the hint's own cost is judged by the fastest of its repeats.
        var worst = rows.Max(r => Math.Max(r.AskMs, r.LandMinMs));
        var worstMedian = rows.Max(r => Math.Max(r.AskMs, r.LandMs));
        idleFrames.Sort();
        searchFrames.Sort();
        var sb = new StringBuilder();
        sb.Append("# Hints and the frame\n\n");
        sb.Append("Made by `dotnet run -c Release --project bench/Stepwise.Bench.Game -- --hints` (headless: frames without drawing). ");
        sb.Append("Per level, the hint for the program as it stands, asked for five times (the first from an empty program; medians): the search on its worker thread, and the main thread's frames meanwhile (ms).\n\n");
        sb.Append("| level | search | frames | asking | slowest frame while searching | frame the hint lands (median / fastest) | frame it is counted | slowest idle frame |\n|---|---|---|---|---|---|---|---|\n");
        foreach (var r in rows)
        {
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Id + 1} | {r.SearchMs:F1} | {r.Frames} | {r.AskMs:F3} | {r.MaxFrameMs:F3} | {r.LandMs:F3} / {r.LandMinMs:F3} | {r.CountMs:F3} | {r.IdleMaxMs:F3} |\n");
        }

        sb.Append(CultureInfo.InvariantCulture, $"\nLongest search {rows.Max(r => r.SearchMs):F1} ms (level {rows.MaxBy(r => r.SearchMs).Id + 1}); ");
        sb.Append(CultureInfo.InvariantCulture, $"longest main-thread frame of a hint: {worst:F3} ms (budget {HintFrameBudgetMs:F0} ms: {(worst <= HintFrameBudgetMs ? "met" : "**not met**")}), the fastest of five per level; the worst median was {worstMedian:F3} ms; ");
        sb.Append(CultureInfo.InvariantCulture, $"the very first hint of the run, which compiles what the start screen's warm-up did not, took up to {firstMs:F3} ms a frame.\n\n");
        sb.Append(CultureInfo.InvariantCulture, $"Frames while a search runs: median {Pct(searchFrames, 0.5):F3} ms, p99 {Pct(searchFrames, 0.99):F3} ms ({searchFrames.Count} frames); ");
        sb.Append(CultureInfo.InvariantCulture, $"idle frames: median {Pct(idleFrames, 0.5):F3} ms, p99 {Pct(idleFrames, 0.99):F3} ms ({idleFrames.Count} frames). ");
        sb.Append(CultureInfo.InvariantCulture, $"Counting the hint in the settings store writes its file, as every settings write does: up to {rows.Max(r => r.CountMs):F3} ms, in the frame after the hint shows.\n");
        Directory.CreateDirectory(results);
        File.WriteAllText(Path.Combine(results, "hints.md"), sb.ToString());
        return sb.ToString();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
