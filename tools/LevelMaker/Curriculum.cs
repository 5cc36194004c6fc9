using System.Globalization;

namespace Stepwise.LevelMaker;

/// <summary>One chapter of the curriculum: its titles and its level file names (without ".txt") in play order.</summary>
public sealed record CurriculumChapter(string Title, string TitleZh, IReadOnlyList<string> Levels);

/// <summary>
/// The play order, read from "levels/curriculum.txt": "chapter: English | Chinese" starts a
/// chapter, every other line names a level file without ".txt", "#" starts a comment line. Every
/// level file is listed exactly once, a chapter holds 1 to 9 levels (one page of the level
/// selection), and the first shipped levels keep the order they were played in before there was
/// a curriculum, so the way through the game a child knows stays the same.
/// </summary>
public static class Curriculum
{
    public const string FileName = "curriculum.txt";

    /// <summary>Most levels of a chapter: one page of three by three.</summary>
    public const int MaxPerChapter = 9;

    /// <summary>The levels numbered 1 to this were played in number order before; they keep that order.</summary>
    public const int FirstShipped = 24;

    /// <summary>The level file names (without ".txt") of <paramref name="levelsDir"/>, the curriculum left out, sorted.</summary>
    public static List<string> LevelNames(string levelsDir)
    {
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(levelsDir, "*.txt"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (!string.Equals(Path.GetFileName(f), FileName, StringComparison.Ordinal))
            {
                names.Add(name);
            }
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The file number a level's name starts with ("25-straight-road" is 25), or null when it starts with none.</summary>
    public static int? Number(string name)
    {
        var dash = name.IndexOf('-', StringComparison.Ordinal);
        var digits = dash < 0 ? name : name[..dash];
        return digits.Length is > 0 and <= 3 && digits.All(char.IsAsciiDigit)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : null;
    }

    /// <summary>Reads the curriculum against the level files there are; throws with the line and the problem.</summary>
    /// <exception cref="LevelSourceException">The file breaks one of the rules above.</exception>
    public static List<CurriculumChapter> Parse(string text, IReadOnlyCollection<string> levelNames)
    {
        var known = new HashSet<string>(levelNames, StringComparer.Ordinal);
        var byNumber = new Dictionary<int, string>();
        foreach (var name in levelNames.Order(StringComparer.Ordinal))
        {
            if (Number(name) is not { } n)
            {
                throw Fail(0, $"the level file {name}.txt does not start with its number (like \"25-{name}.txt\"), which names its prefab");
            }

            if (!byNumber.TryAdd(n, name))
            {
                throw Fail(0, $"the level files {byNumber[n]}.txt and {name}.txt have the same number {n}");
            }
        }

        var chapters = new List<(string Title, string TitleZh, int Line, List<string> Levels)>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var lastShipped = (Name: string.Empty, Number: 0);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith("chapter:", StringComparison.Ordinal))
            {
                var titles = line["chapter:".Length..].Split('|');
                if (titles.Length != 2 || titles[0].Trim().Length == 0 || titles[1].Trim().Length == 0)
                {
                    throw Fail(lineNo, $"expected \"chapter: English title | Chinese title\", found \"{line}\"");
                }

                chapters.Add((titles[0].Trim(), titles[1].Trim(), lineNo, []));
                continue;
            }

            var level = line.EndsWith(".txt", StringComparison.Ordinal) ? line[..^4] : line;
            if (chapters.Count == 0)
            {
                throw Fail(lineNo, $"the level {level} comes before any \"chapter:\" line");
            }

            if (!known.Contains(level))
            {
                throw Fail(lineNo, $"there is no level file levels/{level}.txt");
            }

            if (!seen.TryAdd(level, lineNo))
            {
                throw Fail(lineNo, $"{level} is listed twice (first on line {seen[level]})");
            }

            var number = Number(level)!.Value;
            if (number <= FirstShipped)
            {
                if (number < lastShipped.Number)
                {
                    throw Fail(lineNo, $"{level} comes after {lastShipped.Name}; the levels 01 to {FirstShipped} keep the order they are numbered in");
                }

                lastShipped = (level, number);
            }

            var chapter = chapters[^1];
            if (chapter.Levels.Count == MaxPerChapter)
            {
                throw Fail(lineNo, $"the chapter \"{chapter.Title}\" (line {chapter.Line}) gets a level more than the {MaxPerChapter} of one page");
            }

            chapter.Levels.Add(level);
        }

        if (chapters.Count == 0)
        {
            throw Fail(0, "no chapters: start one with \"chapter: English title | Chinese title\"");
        }

        foreach (var c in chapters)
        {
            if (c.Levels.Count == 0)
            {
                throw Fail(c.Line, $"the chapter \"{c.Title}\" has no levels");
            }
        }

        var missing = levelNames.Where(n => !seen.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
        {
            throw Fail(0, $"not in any chapter: {string.Join(", ", missing)}; every level file is listed once");
        }

        return [.. chapters.Select(c => new CurriculumChapter(c.Title, c.TitleZh, c.Levels))];
    }

    private static LevelSourceException Fail(int line, string problem) =>
        new(line > 0 ? $"{FileName}:{line}: {problem}" : $"{FileName}: {problem}");
}
