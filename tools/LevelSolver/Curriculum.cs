namespace Stepwise.LevelSolver;

/// <summary>
/// The chapters of the curriculum and the level sources in each, in play order: from
/// levels/curriculum.txt ("chapter: English | Chinese" lines, then one level file name a line),
/// or where that file is not there, the level files in name order, a chapter per run of the same
/// "idea:".
/// </summary>
public sealed class Curriculum
{
    public const string FileName = LevelMaker.Curriculum.FileName;

    /// <summary>The chapters in play order.</summary>
    public List<Chapter> Chapters { get; } = [];

    /// <summary>Read from curriculum.txt (false: made from file-name order and ideas).</summary>
    public bool FromFile { get; private init; }

    /// <summary>Each level source's "title:" (English), by file name without ".txt".</summary>
    public Dictionary<string, string> Titles { get; } = new(StringComparer.Ordinal);

    /// <summary>What is wrong with the file: a name given twice or naming no level file.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The level files the game shipped first, numbered 01 to 24: their relative play order is fixed.</summary>
    public const int ShippedCount = LevelMaker.Curriculum.FirstShipped;

    /// <summary>True for a shipped level source ("07-again-and-again"), whose place among the other shipped ones is fixed.</summary>
    public static bool IsShipped(string source) => LevelMaker.Curriculum.Number(source) is { } n && n <= ShippedCount;

    /// <summary>The chapter holding level source <paramref name="source"/>, with its index, or null.</summary>
    public (int Index, Chapter Chapter)? ChapterOf(string source)
    {
        for (var i = 0; i < Chapters.Count; i++)
        {
            if (Chapters[i].Sources.Contains(source))
            {
                return (i, Chapters[i]);
            }
        }

        return null;
    }

    /// <summary>The curriculum of the level folder <paramref name="levelsDir"/>; empty when there is no such folder.</summary>
    public static Curriculum Read(string levelsDir)
    {
        if (!Directory.Exists(levelsDir))
        {
            return new Curriculum();
        }

        var names = LevelMaker.Curriculum.LevelNames(levelsDir);
        var files = names.ConvertAll(n => Path.Combine(levelsDir, n + ".txt"));
        var path = Path.Combine(levelsDir, FileName);
        var c = File.Exists(path) ? Parse(File.ReadAllText(path), names) : ByIdea(files);
        foreach (var f in files)
        {
            c.Titles[Path.GetFileNameWithoutExtension(f)] = Key(f, "title") ?? "?";
        }

        return c;
    }

    /// <summary>Reads curriculum text by the level maker's rules; <paramref name="levelNames"/> are the level files there are.</summary>
    public static Curriculum Parse(string text, IReadOnlyCollection<string> levelNames)
    {
        var c = new Curriculum { FromFile = true };
        try
        {
            foreach (var chapter in LevelMaker.Curriculum.Parse(text, levelNames))
            {
                var ours = new Chapter(chapter.Title, chapter.TitleZh);
                ours.Sources.AddRange(chapter.Levels);
                c.Chapters.Add(ours);
            }
        }
        catch (LevelMaker.LevelSourceException e)
        {
            c.Problems.Add(e.Message);
        }

        return c;
    }

    private static Curriculum ByIdea(List<string> files)
    {
        var c = new Curriculum();
        foreach (var f in files)
        {
            var idea = Key(f, "idea") ?? "?";
            if (c.Chapters.Count == 0 || c.Chapters[^1].Title != idea)
            {
                c.Chapters.Add(new Chapter(idea, string.Empty));
            }

            c.Chapters[^1].Sources.Add(Path.GetFileNameWithoutExtension(f));
        }

        return c;
    }

    private static string? Key(string file, string key)
    {
        foreach (var line in File.ReadLines(file))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return line[(key.Length + 1)..].Trim();
            }
        }

        return null;
    }

    /// <summary>One chapter: its titles and its level sources (file names without ".txt") in play order.</summary>
    public sealed record Chapter(string Title, string TitleZh)
    {
        public List<string> Sources { get; } = [];
    }
}
