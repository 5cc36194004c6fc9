using Stepwise.Engine.Localization;

namespace Stepwise.Game.Game;

/// <summary>
/// The chapters of the shipped levels and the levels' titles, from the chapter and title tables.
/// Chapters cover the level ids 0, 1, 2 … in order, each 1 to 9 of them (one page of the level
/// selection). Without a chapter table, or with one that does not cover the level table so, the
/// levels fall into untitled chapters of nine, as pages of nine were before there were chapters.
/// </summary>
public sealed class Curriculum
{
    /// <summary>Most levels of a chapter: one page of three by three.</summary>
    public const int MaxPerChapter = 9;

    private readonly Dictionary<int, (string En, string Zh)> _titles;

    private Curriculum(List<CurriculumChapter> chapters, Dictionary<int, (string, string)> titles, bool fromTable)
    {
        Chapters = chapters;
        _titles = titles;
        FromTable = fromTable;
    }

    /// <summary>The chapters in play order.</summary>
    public IReadOnlyList<CurriculumChapter> Chapters { get; }

    /// <summary>The chapters came from the shipped chapter table (not pages of nine made up here).</summary>
    public bool FromTable { get; }

    /// <summary>Untitled chapters of nine over <paramref name="levels"/> levels.</summary>
    public static Curriculum PagesOfNine(int levels) => new(Nines(levels), [], false);

    /// <summary>
    /// The curriculum of <paramref name="levels"/> levels from <paramref name="chapters"/> and
    /// <paramref name="titles"/>; pages of nine when the chapters do not cover the ids 0 … levels − 1 in order.
    /// </summary>
    public static Curriculum From(int levels, IEnumerable<ChapterConfig>? chapters, IEnumerable<LevelTitleConfig>? titles, Action<string>? warn = null)
    {
        var byId = new Dictionary<int, (string, string)>();
        foreach (var t in titles ?? [])
        {
            if (t.id >= 0 && t.id < levels)
            {
                byId[t.id] = (t.title, t.title_zh);
            }
        }

        if (chapters is null)
        {
            return new(Nines(levels), byId, false);
        }

        var list = new List<CurriculumChapter>();
        var next = 0;
        foreach (var c in chapters.OrderBy(c => c.id))
        {
            var ok = c.levels.Length is > 0 and <= MaxPerChapter;
            for (var k = 0; ok && k < c.levels.Length; k++)
            {
                ok = c.levels[k] == next + k;
            }

            if (!ok)
            {
                warn?.Invoke(string.Create(CultureInfo.InvariantCulture, $"The chapter table's chapter {c.id} does not hold the next 1 to {MaxPerChapter} levels from {next}; the levels are shown in pages of nine."));
                return new(Nines(levels), byId, false);
            }

            list.Add(new CurriculumChapter(c.title, c.title_zh, [.. c.levels]));
            next += c.levels.Length;
        }

        if (next != levels || list.Count == 0)
        {
            warn?.Invoke(string.Create(CultureInfo.InvariantCulture, $"The chapter table holds {next} levels, the level table {levels}; the levels are shown in pages of nine."));
            return new(Nines(levels), byId, false);
        }

        return new(list, byId, true);
    }

    /// <summary>Reads the shipped chapter and title tables of <paramref name="world"/>, when they are there.</summary>
    public static Curriculum Load(World world, int levels)
    {
        var chapters = Exists(world, typeof(ChapterConfig)) ? ConfigMgr.Get().LoadConfigNoCache<ChapterConfig>().Values : null;
        var titles = Exists(world, typeof(LevelTitleConfig)) ? ConfigMgr.Get().LoadConfigNoCache<LevelTitleConfig>().Values : null;
        return From(levels, chapters, titles, m => world.Log.Warning(m));
    }

    /// <summary>Of <paramref name="en"/> and <paramref name="zh"/>, the one for <paramref name="language"/>; English when there is no Chinese.</summary>
    public static string Pick(string en, string zh, string language) =>
        language.StartsWith("zh", StringComparison.Ordinal) && zh.Length > 0 ? zh : en;

    /// <summary>The title of level <paramref name="id"/> in <paramref name="language"/>; empty when it has none.</summary>
    public string LevelTitle(int id, string language) =>
        _titles.TryGetValue(id, out var t) ? Pick(t.En, t.Zh, language) : string.Empty;

    /// <summary>The chapter that holds level <paramref name="id"/>, and the level's place in it; (-1, -1) for none.</summary>
    public (int Chapter, int Index) Find(int id)
    {
        for (var c = 0; c < Chapters.Count; c++)
        {
            var k = Chapters[c].Levels is { } levels ? levels.ToList().IndexOf(id) : -1;
            if (k >= 0)
            {
                return (c, k);
            }
        }

        return (-1, -1);
    }

    private static bool Exists(World world, Type table)
    {
        var path = ((ConfigInfo)Attribute.GetCustomAttribute(table, typeof(ConfigInfo))!).Path;
        return world.Resources.Exists<Engine.Resources.BytesAsset>(path);
    }

    private static List<CurriculumChapter> Nines(int levels)
    {
        var list = new List<CurriculumChapter>();
        for (var first = 0; first < levels; first += MaxPerChapter)
        {
            list.Add(new CurriculumChapter(string.Empty, string.Empty, [.. Enumerable.Range(first, Math.Min(MaxPerChapter, levels - first))]));
        }

        return list;
    }
}

/// <summary>One chapter: its titles (empty for a made-up page of nine) and its levels' ids in play order.</summary>
public sealed record CurriculumChapter(string Title, string TitleZh, IReadOnlyList<int> Levels)
{
    /// <summary>The title in <paramref name="language"/>.</summary>
    public string TitleIn(string language) => Curriculum.Pick(Title, TitleZh, language);

    /// <summary>
    /// The title as a label's argument: it reads the language when the label formats its text, so
    /// a label that is out of sight is in the new language too once the language changes.
    /// </summary>
    public object TitleFor(Texts texts) => new LiveTitle(this, texts);

    private sealed class LiveTitle(CurriculumChapter chapter, Texts texts)
    {
        public override string ToString() => chapter.TitleIn(texts.Current);
    }
}
