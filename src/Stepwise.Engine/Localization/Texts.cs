using System.Globalization;

namespace Stepwise.Engine.Localization;

/// <summary>
/// Every text the player sees, in the language chosen now. The languages are listed in the text
/// resource "Texts/Languages" (<c>code = name</c>, the name written in its own language, the
/// first one the fallback), each with its table at "Texts/&lt;code&gt;". A key the current table
/// lacks falls back to the first language's text, then to the key itself, with one warning.
/// Changing the language raises <see cref="Version"/>, so everything that shows a text from
/// here shows the new one from the next frame on.
/// </summary>
public sealed class Texts
{
    /// <summary>Resource path of the list of languages.</summary>
    public const string ListPath = "Texts/Languages";

    private static readonly string[] _localeVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    private readonly Func<ResourceLoader> _resources;
    private readonly EngineLog _log;
    private readonly Dictionary<string, TextTable> _tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private TextTable? _list;
    private string? _current;

    public Texts(Func<ResourceLoader> resources, EngineLog log)
    {
        _resources = resources;
        _log = log;
    }

    /// <summary>Raised after the language changed.</summary>
    public event Action? Changed;

    /// <summary>Goes up by one whenever what <see cref="Get"/> answers may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>The codes of the languages, in the order of the list (the first is the fallback).</summary>
    public IReadOnlyList<string> Codes => List.Keys;

    /// <summary>The language shown now.</summary>
    public string Current => _current ?? Fallback;

    /// <summary>The first language of the list ("en" when there is no list).</summary>
    public string Fallback => List.Count > 0 ? List.Keys[0] : "en";

    private TextTable List => _list ??= LoadList();

    /// <summary>The language's own name, e.g. "中文" for zh.</summary>
    public string NameOf(string code) => List.TryGet(code, out var name) ? name : code;

    /// <summary>True when <paramref name="code"/> is one of the listed languages.</summary>
    public bool Has(string code) => List.Contains(code);

    /// <summary>Shows <paramref name="code"/> from now on; false (and nothing changes) when it is not listed.</summary>
    public bool Use(string code)
    {
        if (!Has(code))
        {
            return false;
        }

        if (code != Current)
        {
            _current = code;
            Version++;
            Changed?.Invoke();
        }

        return true;
    }

    /// <summary>The language after the current one in the list, round to the first.</summary>
    public string Next()
    {
        var codes = Codes;
        for (var i = 0; i < codes.Count; i++)
        {
            if (codes[i] == Current)
            {
                return codes[(i + 1) % codes.Count];
            }
        }

        return Fallback;
    }

    /// <summary>The table of <paramref name="code"/>, read once (empty, with an error logged, when it is missing or bad).</summary>
    public TextTable Table(string code)
    {
        if (_tables.TryGetValue(code, out var table))
        {
            return table;
        }

        table = Load("Texts/" + code);
        _tables[code] = table;
        return table;
    }

    /// <summary>The text of <paramref name="key"/> in the current language.</summary>
    public string Get(string key)
    {
        if (Table(Current).TryGet(key, out var text))
        {
            return text;
        }

        var found = Table(Fallback).TryGet(key, out text);
        if (_warned.Add(Current + ":" + key))
        {
            _log.Warning($"The {Current} text table has no \"{key}\"{(found ? $"; showing the {Fallback} text" : string.Empty)}.");
        }

        return found ? text : key;
    }

    /// <summary>The text of <paramref name="key"/> with its {0}… holes filled, numbers written the same in every language.</summary>
    public string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Get(key), args);

    /// <summary>The text of <paramref name="key"/> with its {0} hole filled.</summary>
    public string Format(string key, int arg0) => string.Format(CultureInfo.InvariantCulture, Get(key), arg0);

    /// <summary>Forgets every table read (the resources changed), keeping the chosen language if it is still listed.</summary>
    public void Reload()
    {
        _tables.Clear();
        _warned.Clear();
        _list = null;
        if (_current is not null && !Has(_current))
        {
            _current = null;
        }

        Version++;
    }

    /// <summary>
    /// The language a locale names: the letters before "_", "." or "@" ("zh_CN.UTF-8" is zh),
    /// lower-cased; null for an empty locale and for "C" and "POSIX", which name none.
    /// </summary>
    public static string? LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        var end = locale.IndexOfAny(['_', '.', '@', '-']);
        var code = (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
        return code is "" or "c" or "posix" ? null : code;
    }

    /// <summary>
    /// The listed language the system's locale asks for: the first of LC_ALL, LC_MESSAGES and LANG
    /// that is set decides, as for every program; a language without a table gives the fallback.
    /// </summary>
    public string FromLocale(Func<string, string?> environment)
    {
        foreach (var name in _localeVariables)
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value))
            {
                var code = LanguageOfLocale(value);
                return code is not null && Has(code) ? code : Fallback;
            }
        }

        return Fallback;
    }

    private TextTable LoadList() => Load(ListPath);

    private TextTable Load(string path)
    {
        try
        {
            if (_resources().Load<TextAsset>(path) is { } asset)
            {
                return TextTable.Parse(asset.Text, path);
            }

            _log.Error($"No text table at \"{path}\".");
        }
        catch (TextTableException e)
        {
            _log.Error($"The text table {e.Message}; its texts are not shown.");
        }
        catch (ResourcePathException e)
        {
            _log.Error($"The text table \"{path}\" cannot be read: {e.Message}");
        }

        return TextTable.Empty(path);
    }
}
