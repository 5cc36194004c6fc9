namespace Stepwise.LevelSolver;

/// <summary>
/// The chapters of the curriculum and the level sources in each, in play order: from
/// levels/curriculum.txt ("chapter: English | Chinese" lines, then one level file name a line),
/// or where that file is not there, the level files in name order, a chapter per run of the same
/// "idea:".
/// </summary>
public sealed class Curriculum
{
    public const string FileName = "curriculum.txt";

    /// <summary>The chapters in play order.</summary>
    public List<Chapter> Chapters { get; } = [];

    /// <summary>Read from curriculum.txt (false: made from file-name order and ideas).</summary>
    public bool FromFile { get; private init; }

    /// <summary>Each level source's "title:" (English), by file name without ".txt".</summary>
    public Dictionary<string, string> Titles { get; } = new(StringComparer.Ordinal);

    /// <summary>What is wrong with the file: a name given twice or naming no level file.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The level files the game shipped first, numbered 01 to 24: their relative play order is fixed.</summary>
    public const int ShippedCount = 24;

    /// <summary>True for a shipped level source ("07-again-and-again"), whose place among the other shipped ones is fixed.</summary>
    public static bool IsShipped(string source)
    {
        var dash = source.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && int.TryParse(source.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= ShippedCount;
    }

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

        var files = Directory.GetFiles(levelsDir, "*.txt").Where(f => Path.GetFileName(f) != FileName).ToList();
        files.Sort(StringComparer.Ordinal);
        var names = files.ConvertAll(f => Path.GetFileNameWithoutExtension(f)!);
        var path = Path.Combine(levelsDir, FileName);
        var c = File.Exists(path) ? Parse(File.ReadAllText(path), names) : ByIdea(files);
        foreach (var f in files)
        {
            c.Titles[Path.GetFileNameWithoutExtension(f)] = Key(f, "title") ?? "?";
        }

        return c;
    }

    /// <summary>Reads curriculum text; <paramref name="levelNames"/> are the level files there are.</summary>
    public static Curriculum Parse(string text, IReadOnlyCollection<string> levelNames)
    {
        var c = new Curriculum { FromFile = true };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith("chapter:", StringComparison.Ordinal))
            {
                var titles = line[8..].Split('|', 2);
                c.Chapters.Add(new Chapter(titles[0].Trim(), titles.Length > 1 ? titles[1].Trim() : string.Empty));
                continue;
            }

            if (c.Chapters.Count == 0)
            {
                c.Chapters.Add(new Chapter("(no chapter)", string.Empty));
                c.Problems.Add($"{FileName}: \"{line}\" comes before the first chapter line");
            }

            if (!seen.Add(line))
            {
                c.Problems.Add($"{FileName}: \"{line}\" is named twice");
            }
            else if (!levelNames.Contains(line))
            {
                c.Problems.Add($"{FileName}: \"{line}\" is no level file");
            }

            c.Chapters[^1].Sources.Add(line);
        }

        foreach (var name in levelNames)
        {
            if (!seen.Contains(name))
            {
                c.Problems.Add($"{FileName}: the level file \"{name}\" is in no chapter");
            }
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
