/*
 * Turns the text of one level into a LevelSource, or stops with a LevelSourceException at the
 * first problem it meets. Read first passes over the lines once, sorting them into settings,
 * symbol changes and map layers, and interprets them only afterwards. Settings may therefore stand
 * in any order, and a "key" line also applies to map rows above it. ReadMaps then turns the layers
 * into nodes, and the errors are built by Fail, which puts the file and line into the message.
 */
using System.Globalization;
using Stepwise.Engine.Maths;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.LevelMaker;

/// <summary>
/// Reads a level source. Settings are "key: value" lines; each "height: N" starts a map of the
/// nodes at that height, one "|" row per line, the first row the far (north) end, one character
/// per x from the "|" on. Every map of a level has the same number of rows; the last row is z = 0.
/// Nodes enter the level in reading order, height by height (teleporters pick destinations in
/// that order). "#" starts a comment line.
/// </summary>
public static class LevelSourceReader
{
    /// <summary>Map symbols every level knows; a level's "key" lines add or replace symbols.</summary>
    public static IReadOnlyDictionary<char, string> DefaultSymbols { get; } = new Dictionary<char, string>
    {
        ['.'] = "Node",
        ['S'] = "Start",
        ['E'] = "End",
        ['T'] = "TeleporterTarget,Teleporter=1",
        ['t'] = "Teleporter,Teleporter=2",
        ['+'] = "Plus,Plus=1",
        ['-'] = "Minus,Minus=1",
        ['0'] = "Gate,CalcCondition=0",
        ['1'] = "Gate,CalcCondition=1",
        ['2'] = "Gate,CalcCondition=2",
        ['3'] = "Gate,CalcCondition=3",
    };

    public static LevelSource ReadFile(string path) => Read(Path.GetFileName(path), File.ReadAllText(path));

    public static LevelSource Read(string fileName, string text)
    {
        // A copy, so that one level's "key" lines do not change the shared defaults for the levels
        // read after it.
        var symbols = new Dictionary<char, string>(DefaultSymbols);
        // Values stay raw text beside their line number, so a check made after the pass can still
        // point at the right line.
        var settings = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var layers = new List<(int Height, int Line, List<string> Rows)>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#'))
            {
                continue;
            }

            // Tested before the search for a colon, so a map row may itself contain ':' as a
            // symbol.
            if (trimmed.StartsWith('|'))
            {
                if (layers.Count == 0)
                {
                    throw Fail(fileName, lineNo, "a map row comes before any \"height:\" line");
                }

                // Only the trailing blanks go: the leading ones hold the x positions, so "|  S"
                // puts S at x = 2. A bare "|" still counts as a row.
                layers[^1].Rows.Add(trimmed[1..].TrimEnd());
                continue;
            }

            var colon = trimmed.IndexOf(':', StringComparison.Ordinal);
            // Rejects a missing colon (-1) as well as an empty key (0).
            if (colon <= 0)
            {
                throw Fail(fileName, lineNo, $"expected \"key: value\" or a \"|\" map row, found \"{trimmed}\"");
            }

            // The first colon splits the line, so "title: Loops: part 2" keeps "Loops: part 2" as
            // its value.
            var key = trimmed[..colon].Trim();
            var value = trimmed[(colon + 1)..].Trim();
            if (key == "height")
            {
                // Heights bypass the settings and may therefore repeat; the map rows that follow
                // go to the newest layer.
                layers.Add((ParseInt(fileName, lineNo, key, value), lineNo, []));
            }
            else if (key.StartsWith("key ", StringComparison.Ordinal) && key.Length == 5)
            {
                if (SceneSetting.FindPartWithoutValue(value) is { } bad || value.Length == 0)
                {
                    throw Fail(fileName, lineNo, $"the node name \"{value}\" is not Name,key=value,…");
                }

                // "key " is four characters, so index 4 is the symbol: "key G:
                // Gate,CalcCondition=5" defines 'G'. A later line for the same symbol replaces the
                // earlier one, where a repeated setting is an error.
                symbols[key[4]] = value;
            }
            else if (!settings.TryAdd(key, (value, lineNo)))
            {
                throw Fail(fileName, lineNo, $"\"{key}\" is set twice (first on line {settings[key].Line})");
            }
        }

        // Only absence fails here, not an empty value; a missing setting has no line, hence the 0.
        string Need(string key) => settings.TryGetValue(key, out var v)
            ? v.Value
            : throw Fail(fileName, 0, $"the setting \"{key}\" is missing");
        int LineOf(string key) => settings.TryGetValue(key, out var v) ? v.Line : 0;

        // A misspelled optional setting would otherwise silently take its default: "guid: yes"
        // would leave the level without a guide.
        var known = new HashSet<string>(StringComparer.Ordinal) { "title", "title zh", "idea", "steps", "routine", "blocks", "facing", "loop", "needs", "guide" };
        foreach (var (key, (_, line)) in settings)
        {
            if (!known.Contains(key))
            {
                throw Fail(fileName, line, $"unknown setting \"{key}\" (known: {string.Join(", ", known)}, key X, height)");
            }
        }

        var maxStep = ParseInt(fileName, LineOf("steps"), "steps", Need("steps"));
        if (maxStep is < 1 or > 20)
        {
            throw Fail(fileName, LineOf("steps"), $"steps must be 1 to 20, found {maxStep}");
        }

        // "My block" slots; a level without them has no star block. The checker tries every "My
        // block" strip of that many slots, which stays quick up to four.
        var routineStep = settings.ContainsKey("routine") ? ParseInt(fileName, LineOf("routine"), "routine", Need("routine")) : 0;
        if (routineStep is < 0 or > 4)
        {
            throw Fail(fileName, LineOf("routine"), $"routine must be 0 to 4, found {routineStep}");
        }

        var operators = new List<OperatorType>();
        foreach (var word in Need("blocks").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Enum.TryParse also accepts numbers. IsDefined turns away those without a member, and
            // int.TryParse those that have one, so blocks can only be given by name, in exact
            // case.
            if (!Enum.TryParse<OperatorType>(word, ignoreCase: false, out var op) || !Enum.IsDefined(op) || int.TryParse(word, out _))
            {
                throw Fail(fileName, LineOf("blocks"), $"unknown block \"{word}\" (blocks are {string.Join(", ", Enum.GetNames<OperatorType>())})");
            }

            operators.Add(op);
        }

        // Call and the "My block" slots come together or not at all; the two conditions differ
        // exactly when one is there without the other.
        if (operators.Contains(OperatorType.Call) != (routineStep > 0))
        {
            throw Fail(fileName, LineOf("blocks"), routineStep > 0
                ? $"routine gives {routineStep} \"My block\" slots but blocks has no Call to run them"
                : "the block Call needs \"routine: N\", the slots of \"My block\"");
        }

        var facing = Need("facing") switch
        {
            "north" => 0f,
            "east" => 90f,
            "south" => 180f,
            "west" => 270f,
            var f => throw Fail(fileName, LineOf("facing"), $"facing must be north, east, south or west, found \"{f}\""),
        };

        // Sorted and free of duplicates, so SceneTable.WriteNeeds gives the same text whatever
        // order the source lists the ideas in.
        var needs = new SortedSet<LevelIdea>();
        foreach (var word in (settings.TryGetValue("needs", out var n) ? n.Value : string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            needs.Add(Enum.TryParse<LevelIdea>(word, ignoreCase: true, out var idea) && Enum.IsDefined(idea) && !int.TryParse(word, out _)
                ? idea
                : throw Fail(fileName, LineOf("needs"), $"unknown idea \"{word}\" in needs (ideas are {string.Join(", ", Enum.GetNames<LevelIdea>()).ToLowerInvariant()})"));
        }

        // Another spelling of "needs: loop"; a level may use both, since the set keeps one entry.
        if (YesNo(fileName, LineOf("loop"), "loop", settings.TryGetValue("loop", out var l) ? l.Value : "no", "needed"))
        {
            needs.Add(LevelIdea.Loop);
        }

        if (needs.Contains(LevelIdea.Routine) && routineStep == 0)
        {
            throw Fail(fileName, LineOf("needs"), "needs routine, but the level has no \"My block\" (routine: N)");
        }

        var nodes = ReadMaps(fileName, layers, symbols);
        return new LevelSource
        {
            FileName = fileName,
            Title = Need("title"),
            TitleZh = settings.TryGetValue("title zh", out var zh) ? zh.Value : string.Empty,
            Idea = Need("idea"),
            MaxStep = maxStep,
            RoutineStep = routineStep,
            Operators = operators,
            Facing = facing,
            Needs = needs,
            Guide = YesNo(fileName, LineOf("guide"), "guide", settings.TryGetValue("guide", out var g) ? g.Value : "no", "yes"),
            Nodes = nodes,
        };
    }

    /// <summary>
    /// Layers are walked in source order, rows from the top and columns from the left, which fixes
    /// the order of the nodes. Rows may differ in length, as x counts from the left edge.
    /// </summary>
    private static List<LevelNode> ReadMaps(string fileName, List<(int Height, int Line, List<string> Rows)> layers, Dictionary<char, string> symbols)
    {
        if (layers.Count == 0)
        {
            throw Fail(fileName, 0, "no map: add a \"height: 1\" line and its \"|\" rows");
        }

        var rowCount = layers[0].Rows.Count;
        var nodes = new List<LevelNode>();
        // Spans the layers, so two maps of the same height are accepted as long as they do not
        // fill the same position.
        var taken = new Dictionary<Vec3i, int>();
        int starts = 0, ends = 0;
        foreach (var (height, line, rows) in layers)
        {
            if (rows.Count != rowCount)
            {
                throw Fail(fileName, line, $"the map of height {height} has {rows.Count} rows, the first map {rowCount}; pad with \"~\" rows");
            }

            for (var r = 0; r < rows.Count; r++)
            {
                // Rows are written north first while z grows to the north: of three rows, row 0
                // gets z = 2 and row 2 gets z = 0.
                var z = rows.Count - 1 - r;
                for (var x = 0; x < rows[r].Length; x++)
                {
                    var c = rows[r][x];
                    // Gaps are skipped before the symbol lookup, so neither character can stand
                    // for a node.
                    if (c is ' ' or '~')
                    {
                        continue;
                    }

                    var rowLine = line + 1 + r;
                    if (!symbols.TryGetValue(c, out var name))
                    {
                        throw Fail(fileName, rowLine, $"unknown map symbol '{c}' at column {x + 1}");
                    }

                    var pos = new Vec3i(x, height, z);
                    if (!taken.TryAdd(pos, rowLine))
                    {
                        throw Fail(fileName, rowLine, $"two nodes at {pos}");
                    }

                    // Compares the node name rather than the character, so another symbol defined
                    // as plain "Start" counts too.
                    starts += name == "Start" ? 1 : 0;
                    ends += name == "End" ? 1 : 0;
                    nodes.Add(new LevelNode(name, pos));
                }
            }
        }

        // Checked once all layers are read, because the start and the end may lie at different
        // heights.
        if (starts != 1 || ends != 1)
        {
            throw Fail(fileName, 0, $"a level has exactly one 'S' and one 'E'; found {starts} and {ends}");
        }

        return nodes;
    }

    /// <summary>
    /// The accepting word differs by setting ("needed" for loop, "yes" for guide); other spellings,
    /// including other case, are errors.
    /// </summary>
    private static bool YesNo(string fileName, int line, string key, string value, string yes) =>
        value == yes ? true
        : value == "no" ? false
        : throw Fail(fileName, line, $"{key} must be \"{yes}\" or \"no\", found \"{value}\"");

    /// <summary>
    /// Accepts a sign, so ranges are left to the caller: steps and routine are checked there, while
    /// a height may be negative.
    /// </summary>
    private static int ParseInt(string fileName, int line, string key, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw Fail(fileName, line, $"{key} expects a whole number, found \"{value}\"");

    private static LevelSourceException Fail(string fileName, int line, string problem) =>
        new(line > 0 ? $"{fileName}:{line}: {problem}" : $"{fileName}: {problem}");
}
