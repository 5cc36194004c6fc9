using Stepwise.LevelMaker;

namespace Stepwise.LevelSolver;

/// <summary>
/// The needs marks beside the level table (tables/SceneNeeds.txt, written by the level maker):
/// for each level by its scene name, the level source it was made from and the ideas it is meant
/// to need. The old loop marks (one "id TAB scene" line per loop level) read as loop needs by id.
/// </summary>
public sealed class NeedsMarks
{
    private readonly Dictionary<string, (string Source, IReadOnlySet<LevelIdea> Needs)> _byScene = new(StringComparer.Ordinal);
    private readonly Dictionary<int, IReadOnlySet<LevelIdea>> _byId = [];

    /// <summary>No marks: no level is meant to need anything.</summary>
    public static NeedsMarks None { get; } = new();

    /// <summary>Scene names with marks, in file order.</summary>
    public List<string> Scenes { get; } = [];

    /// <summary>Ids marked in the old loop marks format.</summary>
    public IEnumerable<int> MarkedIds => _byId.Keys;

    /// <summary>The loop marks of the old format: every id given needs a loop.</summary>
    public static NeedsMarks LoopIds(IEnumerable<int> ids)
    {
        var marks = new NeedsMarks();
        foreach (var id in ids)
        {
            marks._byId[id] = new SortedSet<LevelIdea> { LevelIdea.Loop };
        }

        return marks;
    }

    /// <summary>The marks in <paramref name="path"/>: the needs format when its lines have three cells, else the old loop marks; none when there is no file.</summary>
    /// <exception cref="FormatException">A line is not a mark.</exception>
    public static NeedsMarks Read(string path)
    {
        if (!File.Exists(path))
        {
            return new NeedsMarks();
        }

        var text = File.ReadAllText(path);
        return IsOldLoopMarks(text) ? LoopIds(LoopMarks.Parse(text)) : Parse(text);
    }

    /// <summary>Reads "scene_name TAB source TAB ideas" lines; '#' starts a comment line.</summary>
    /// <exception cref="FormatException">A line has too few cells, an unknown idea, or a scene named twice.</exception>
    public static NeedsMarks Parse(string text)
    {
        var marks = new NeedsMarks();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t');
            if (cells.Length != 3 || cells[0].Length == 0)
            {
                throw new FormatException($"needs marks line {lineNo}: expected \"scene_name TAB source TAB ideas\", found \"{line}\"");
            }

            var needs = new SortedSet<LevelIdea>();
            foreach (var word in cells[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!Enum.TryParse<LevelIdea>(word, ignoreCase: true, out var idea) || !Enum.IsDefined(idea) || int.TryParse(word, out _))
                {
                    throw new FormatException($"needs marks line {lineNo}: unknown idea \"{word}\"");
                }

                needs.Add(idea);
            }

            if (!marks._byScene.TryAdd(cells[0], (cells[1], needs)))
            {
                throw new FormatException($"needs marks line {lineNo}: \"{cells[0]}\" is named twice");
            }

            marks.Scenes.Add(cells[0]);
        }

        return marks;
    }

    /// <summary>What level <paramref name="id"/> of scene <paramref name="scene"/> is meant to need.</summary>
    public IReadOnlySet<LevelIdea> For(int id, string scene) =>
        _byScene.TryGetValue(scene, out var m) ? m.Needs : _byId.TryGetValue(id, out var n) ? n : new SortedSet<LevelIdea>();

    /// <summary>The level source (file name without ".txt") scene <paramref name="scene"/> was made from, or null.</summary>
    public string? SourceOf(string scene) => _byScene.TryGetValue(scene, out var m) ? m.Source : null;

    // Old loop marks: every data line is "id TAB scene", two cells, a number first.
    private static bool IsOldLoopMarks(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length > 0 && !line.StartsWith('#'))
            {
                return line.Split('\t').Length == 2 && int.TryParse(line.Split('\t')[0], out _);
            }
        }

        return false;
    }
}
