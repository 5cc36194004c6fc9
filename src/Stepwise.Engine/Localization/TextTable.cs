using Stepwise.Engine.Storage;

namespace Stepwise.Engine.Localization;

/// <summary>
/// One language's texts by key, read from a plain text file: one <c>key = text</c> a line, blank
/// lines and lines starting with "#" skipped. Blanks around the "=" are dropped; in a text,
/// <c>\n</c> is a line break and <c>\\</c> a backslash. A key is lower-case letters, digits,
/// "." and "_". A table is read whole or refused whole.
/// </summary>
public sealed class TextTable
{
    /// <summary>Largest table file read, in characters.</summary>
    public const int MaxChars = 256 * 1024;

    /// <summary>Longest text of one key, in characters.</summary>
    public const int MaxTextLength = 1000;

    private readonly Dictionary<string, string> _texts;
    private readonly List<string> _keys;

    private TextTable(string name, Dictionary<string, string> texts, List<string> keys)
    {
        Name = name;
        _texts = texts;
        _keys = keys;
    }

    /// <summary>What the table was read from, for messages.</summary>
    public string Name { get; }

    /// <summary>The keys in the order the file lists them.</summary>
    public IReadOnlyList<string> Keys => _keys;

    public int Count => _keys.Count;

    /// <summary>An empty table.</summary>
    public static TextTable Empty(string name) => new(name, new Dictionary<string, string>(StringComparer.Ordinal), []);

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    public bool Contains(string key) => _texts.ContainsKey(key);

    /// <summary>Reads a table; <paramref name="name"/> goes into the messages.</summary>
    /// <exception cref="TextTableException">A line is not a key and a text, a key is there twice, or a bound is passed.</exception>
    public static TextTable Parse(string text, string name)
    {
        if (text.Length > MaxChars)
        {
            throw new TextTableException($"{name}: {text.Length} characters, more than the {MaxChars} a text table may hold");
        }

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var keys = new List<string>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#')
            {
                continue;
            }

            var eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                throw new TextTableException($"{name}, line {lineNumber}: expected \"key = text\", found no \"=\"");
            }

            var key = line[..eq].Trim();
            if (!IsKey(key))
            {
                throw new TextTableException($"{name}, line {lineNumber}: \"{key}\" is not a key (lower-case letters, digits, \".\" and \"_\")");
            }

            var value = Unescape(line[(eq + 1)..].Trim(), name, lineNumber);
            if (value.Length > MaxTextLength)
            {
                throw new TextTableException($"{name}, line {lineNumber}: the text of \"{key}\" is longer than {MaxTextLength} characters");
            }

            if (!texts.TryAdd(key, value))
            {
                throw new TextTableException($"{name}, line {lineNumber}: \"{key}\" is there twice");
            }

            keys.Add(key);
        }

        return new TextTable(name, texts, keys);
    }

    /// <summary>True for a well-formed key.</summary>
    public static bool IsKey(string key)
    {
        if (key.Length == 0 || key.Length > 100)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '_'))
            {
                return false;
            }
        }

        return true;
    }

    private static string Unescape(string value, string name, int lineNumber) =>
        BackslashEscapes.TryUnescape(value, "n", out var text, out var bad)
            ? text
            : throw new TextTableException($"{name}, line {lineNumber}: \"\\{bad}\" is not an escape (\\n and \\\\ are)");
}
