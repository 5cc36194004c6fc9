/*
 * Checks the shipped text tables under Resources/Texts against one another, against the keys in
 * the scene files and against the constants of TextKeys. Languages gives one theory case per
 * language code, and those tests work on the raw table that Read parses from disk. NewTexts builds
 * the game's own Texts over the same folder and supplies the codes, the display names and the
 * fallback language. The fallback's table is the yardstick for keys and holes, so a key added
 * there must also go into the other tables and into the translators' guide.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Resources;
using Stepwise.Game.Game;

namespace Stepwise.Content.Tests;

/// <summary>
/// Every language's table is complete: it has every key the first language has (and no other),
/// every key the scene files and the code show, and the same {0}… holes in each text.
/// </summary>
public sealed partial class TextTableContentTests
{
    private static readonly string _resources = Path.Combine(AppInfo.FindAssetsRoot(), "Resources");

    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        // The codes come from the shipped list, so a language added there gets its own cases
        // without a change here.
        foreach (var code in NewTexts(out _).Codes)
        {
            data.Add(code);
        }

        return data;
    }

    [Fact]
    public void The_list_names_english_first_and_chinese_each_in_its_own_words()
    {
        var texts = NewTexts(out var log);
        Assert.Equal(["en", "zh"], texts.Codes);
        Assert.Equal("English", texts.NameOf("en"));
        Assert.Equal("中文", texts.NameOf("zh"));
        Assert.Empty(log);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_has_exactly_the_keys_of_the_first_with_the_same_holes(string code)
    {
        var texts = NewTexts(out _);
        var reference = Read(texts.Fallback);
        var table = Read(code);
        // The two differences are taken apart so that a failure says which side lacks the key.
        var missing = reference.Keys.Where(k => !table.Contains(k)).ToList();
        var extra = table.Keys.Where(k => !reference.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"Texts/{code}.txt lacks {string.Join(", ", missing.Select(k => $"\"{k}\""))}");
        Assert.True(extra.Count == 0, $"Texts/{code}.txt has keys Texts/{texts.Fallback}.txt lacks: {string.Join(", ", extra)}");
        // The key sets are known to be equal here, which is why the results of TryGet can be
        // ignored. The fill at the end of the loop passes four values, so a text with a hole {4}
        // or higher throws a FormatException.
        foreach (var key in reference.Keys)
        {
            reference.TryGet(key, out var want);
            table.TryGet(key, out var have);
            // Only the set of hole numbers is compared, so a translation may reorder or repeat
            // them: "{0} of {1}" and "{1}: {0}" both give "0 1".
            Assert.True(Holes(want) == Holes(have), $"Texts/{code}.txt \"{key}\" has the holes {Holes(have)}, not {Holes(want)}");
            Assert.True(have.Trim().Length > 0, $"Texts/{code}.txt \"{key}\" is empty");

            // Fills the way the game fills it: numbers for every hole.
            _ = string.Format(CultureInfo.InvariantCulture, have, 1, 2, 3, 4);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_a_scene_file_or_the_code_shows_is_in_the_table(string code)
    {
        var table = Read(code);
        // Sorted and without duplicates, so a key used by several scenes is reported once and the
        // list in a failure keeps a stable order.
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(_resources, "*.scene.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            CollectKeys(doc.RootElement, used);
        }

        // Guards against an empty walk: if the scene files stopped yielding keys, the search for
        // missing ones would pass with nothing to look for.
        Assert.Contains("start.play", used);
        // Constants count as static fields, so this picks them up with null as the instance. The
        // cast makes a public static field of another type fail the test with an
        // InvalidCastException.
        foreach (var f in typeof(TextKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            used.Add((string)f.GetValue(null)!);
        }

        var missing = used.Where(k => !table.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"Texts/{code}.txt lacks {string.Join(", ", missing.Select(k => $"\"{k}\""))}");
    }

    [Fact]
    public void The_translators_guide_lists_every_key()
    {
        var guide = File.ReadAllText(Path.Combine(AppInfo.FindAssetsRoot(), "..", "docs", "translating.md"));
        // The key has to stand in a table cell of its own, in backquotes with one space on each
        // side; a mention in running text does not count.
        var missing = Read(NewTexts(out _).Fallback).Keys.Where(k => !guide.Contains($"| `{k}` |", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, $"docs/translating.md does not say where {string.Join(", ", missing)} shows");
    }

    // The texts the game's own rules quote stand in the Chinese table exactly as given.
    [Theory]
    [InlineData("clock.short", "通关时长: {0:D2}:{1:D2}:{2:D2}")]
    [InlineData("clock.long", "通关时长: {0:D2}:{1:D2}:{2:D2}:{3:D2}")]
    [InlineData("level.title", "LEVEL {0}")]
    [InlineData("win.level", "Level {0}")]
    public void The_chinese_table_holds_the_quoted_texts_as_they_stand(string key, string text)
    {
        Assert.True(Read("zh").TryGet(key, out var have));
        // Holes drops the format part, so a lost ":D2" would pass the comparison between tables.
        // The exact match catches it for these texts.
        Assert.Equal(text, have);
    }

    /// <summary>
    /// Walks the whole JSON tree and collects the string value of any property named "Key", at
    /// whatever depth. A "Key" that holds an object or array is walked into like any other
    /// property, and other plain values end the descent.
    /// </summary>
    private static void CollectKeys(JsonElement e, ISet<string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "Key" && p.Value.ValueKind == JsonValueKind.String)
                {
                    into.Add(p.Value.GetString()!);
                }
                else
                {
                    CollectKeys(p.Value, into);
                }
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                CollectKeys(item, into);
            }
        }
    }

    /// <summary>
    /// Reduces a text to its distinct hole numbers in ordinal order: "{1:D2} {0} {1}" becomes "0
    /// 1", and a text without holes becomes an empty string.
    /// </summary>
    private static string Holes(string text) => string.Join(" ", HolePattern().Matches(text).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal));

    // Read without the fallback, so a table that does not parse fails here by its own message.
    private static TextTable Read(string code) =>
        TextTable.Parse(File.ReadAllText(Path.Combine(_resources, "Texts", code + ".txt")), $"Texts/{code}");

    /// <summary>
    /// The list handed out is the one the handler adds to, so it goes on filling after the return.
    /// The handler is attached before Texts is built, so messages raised during construction are
    /// kept too.
    /// </summary>
    private static Texts NewTexts(out List<string> log)
    {
        var lines = new List<string>();
        var engineLog = new EngineLog();
        engineLog.MessageReceived += (text, _, _) => lines.Add(text);
        var loader = new ResourceLoader(_resources);
        log = lines;
        return new Texts(() => loader, engineLog);
    }

    [GeneratedRegex(@"\{(\d+)[^}]*\}")]
    private static partial Regex HolePattern();
}
