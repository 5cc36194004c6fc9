namespace Stepwise.LevelSolver;

/// <summary>
/// The curriculum's chapters with each level's report and difficulty, in play order, and how the
/// difficulty runs within each chapter.
/// </summary>
public sealed class DifficultyOrder
{
    /// <summary>The chapters, each with its levels' reports in play order.</summary>
    public List<(Curriculum.Chapter Chapter, List<LevelReport> Levels)> Chapters { get; } = [];

    /// <summary>The curriculum the chapters come from.</summary>
    public required Curriculum Curriculum { get; init; }

    /// <summary>Read from levels/curriculum.txt rather than made from file-name order.</summary>
    public bool FromFile => Curriculum.FromFile;

    /// <summary>
    /// What is wrong with the curriculum: a level in no chapter, a name of no level, and every
    /// level played after a harder one in its chapter, unless both are shipped levels, whose
    /// relative order is fixed (see <see cref="Curriculum.IsShipped"/>).
    /// </summary>
    public List<string> Problems { get; } = [];

    /// <summary>
    /// The chapters of <paramref name="curriculum"/> with the reports of <paramref name="reports"/>,
    /// matched by the level source each was made from (by level id in file-name order where the
    /// marks do not name sources).
    /// </summary>
    public static DifficultyOrder Of(IReadOnlyList<LevelReport> reports, Curriculum curriculum)
    {
        var order = new DifficultyOrder { Curriculum = curriculum };
        order.Problems.AddRange(curriculum.Problems);
        var bySource = new Dictionary<string, LevelReport>(StringComparer.Ordinal);
        var sorted = curriculum.Chapters.SelectMany(c => c.Sources).Order(StringComparer.Ordinal).ToList();
        foreach (var r in reports)
        {
            var source = r.Source ?? (r.Id >= 0 && r.Id < sorted.Count && !curriculum.FromFile ? sorted[r.Id] : null);
            if (source is not null)
            {
                bySource[source] = r;
            }
        }

        foreach (var chapter in curriculum.Chapters)
        {
            var levels = new List<LevelReport>();
            foreach (var s in chapter.Sources)
            {
                if (bySource.TryGetValue(s, out var r))
                {
                    levels.Add(r);
                }
                else if (!curriculum.Problems.Exists(p => p.Contains($"\"{s}\"", StringComparison.Ordinal)))
                {
                    order.Problems.Add($"{Curriculum.FileName}: \"{s}\" is in no row of the level table: run the level maker");
                }
            }

            order.Chapters.Add((chapter, levels));
            foreach (var (before, after) in Inversions(levels, Curriculum.IsShipped))
            {
                order.Problems.Add(string.Create(
                    System.Globalization.CultureInfo.InvariantCulture,
                    $"chapter \"{chapter.Title}\": level {after.Id + 1} ({after.Source}, difficulty {ReportTable.Count(after.Difficulty)}) comes after the harder level {before.Id + 1} ({before.Source}, {ReportTable.Count(before.Difficulty)})"));
            }
        }

        return order;
    }

    /// <summary>Where a level is easier than the one played before it in the same chapter: (before, after).</summary>
    public static List<(LevelReport Before, LevelReport After)> Falls(List<LevelReport> levels)
    {
        var falls = new List<(LevelReport, LevelReport)>();
        for (var i = 1; i < levels.Count; i++)
        {
            if (levels[i].Difficulty < levels[i - 1].Difficulty)
            {
                falls.Add((levels[i - 1], levels[i]));
            }
        }

        return falls;
    }

    /// <summary>
    /// Every pair of levels in <paramref name="levels"/> (play order) where the later is easier than
    /// the earlier, but for pairs of two levels whose order is fixed: a level that may be placed
    /// anywhere must be at least as hard as all before it and at most as hard as all after it.
    /// </summary>
    public static List<(LevelReport Before, LevelReport After)> Inversions(List<LevelReport> levels, Func<string, bool> isFixed)
    {
        var found = new List<(LevelReport, LevelReport)>();
        for (var i = 0; i < levels.Count; i++)
        {
            for (var j = i + 1; j < levels.Count; j++)
            {
                var bothFixed = isFixed(levels[i].Source ?? string.Empty) && isFixed(levels[j].Source ?? string.Empty);
                if (levels[j].Difficulty < levels[i].Difficulty && !bothFixed)
                {
                    found.Add((levels[i], levels[j]));
                }
            }
        }

        return found;
    }

    /// <summary>True when every level is harder than the one before it in the chapter.</summary>
    public static bool Rises(List<LevelReport> levels)
    {
        for (var i = 1; i < levels.Count; i++)
        {
            if (levels[i].Difficulty <= levels[i - 1].Difficulty)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when the chapter's last level is at least as hard as every other in it.</summary>
    public static bool EndsHardest(List<LevelReport> levels) =>
        levels.Count == 0 || levels.TrueForAll(l => l.Difficulty <= levels[^1].Difficulty);
}
