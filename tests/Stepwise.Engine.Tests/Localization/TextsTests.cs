/*
 * Checks language choice, text lookup and keyed labels against real table files written to a
 * temporary folder. Texts reads the list of languages and one table per language through a
 * ResourceLoader, and falls back to the first listed language when the current table lacks a key
 * or cannot be parsed. Labels given a key take their text from the world's Texts and follow its
 * language. xUnit makes a new instance for each test case, so each has its own folder, which
 * Dispose deletes.
 */
using Stepwise.Engine.Localization;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

using Stepwise.Engine.Tests.UI;

namespace Stepwise.Engine.Tests.Localization;

public sealed class TextsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stepwise-texts-" + Guid.NewGuid().ToString("N"));

    public TextsTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Texts"));
        // The order here matters: the first entry is both the starting language and the fallback,
        // and Next walks the list in this order.
        File.WriteAllText(Path.Combine(_dir, "Texts", "Languages.txt"), "# list\nen = English\nzh = 中文\nfr = Français\n");
        // en.only is left out of the Chinese table so that a lookup there has to fall back.
        File.WriteAllText(Path.Combine(_dir, "Texts", "en.txt"), "start.play = Play\nwin.level = Level {0}\nen.only = Only here\nfail.step = At step {0}\n");
        File.WriteAllText(Path.Combine(_dir, "Texts", "zh.txt"), "start.play = 开始\nwin.level = Level {0}\nfail.step = 第{0}步\n");
        // The second line has no equals sign, which makes the whole French table unusable, its
        // good first line included.
        File.WriteAllText(Path.Combine(_dir, "Texts", "fr.txt"), "start.play = Jouer\nwin.level broken\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns a Texts over the temporary folder with a list that fills as messages are logged. The
    /// handler is attached before Texts is made, so messages from its construction would be caught
    /// too.
    /// </summary>
    private (Texts Texts, List<(string Text, LogType Type)> Log) Make()
    {
        var log = new EngineLog();
        var lines = new List<(string, LogType)>();
        log.MessageReceived += (text, _, type) => lines.Add((text, type));
        var loader = new ResourceLoader(_dir);
        return (new Texts(() => loader, log), lines);
    }

    [Fact]
    public void The_first_listed_language_shows_until_another_is_chosen_and_each_change_raises_the_version()
    {
        var (texts, _) = Make();
        Assert.Equal(["en", "zh", "fr"], texts.Codes);
        Assert.Equal("en", texts.Current);
        Assert.Equal("Play", texts.Get("start.play"));
        Assert.Equal("中文", texts.NameOf("zh"));
        Assert.Equal("zh", texts.Next());

        // Version is compared with this starting value, so the test does not depend on what
        // loading the first language did to it.
        var version = texts.Version;
        var changed = 0;
        texts.Changed += () => changed++;
        Assert.True(texts.Use("zh"));
        Assert.Equal("开始", texts.Get("start.play"));
        Assert.Equal("Level 12", texts.Format("win.level", 12));
        Assert.Equal("fr", texts.Next());
        // Choosing the language already in use succeeds but changes nothing, and an unlisted one
        // is refused. Of the three Use calls only the first counts, hence one Changed event and a
        // version one higher.
        Assert.True(texts.Use("zh"));
        Assert.False(texts.Use("de"));
        Assert.Equal("zh", texts.Current);
        Assert.Equal(1, changed);
        Assert.Equal(version + 1, texts.Version);
    }

    [Fact]
    public void A_key_the_table_lacks_shows_the_fallback_text_or_the_key_with_one_warning()
    {
        var (texts, log) = Make();
        texts.Use("zh");
        Assert.Equal("Only here", texts.Get("en.only"));
        Assert.Equal("Only here", texts.Get("en.only"));
        Assert.Equal("no.such.key", texts.Get("no.such.key"));
        // Three lookups missed but only two keys did: en.only was asked for twice and warned once,
        // no.such.key adds the other.
        Assert.Equal(2, log.Count(l => l.Type == LogType.Warning));
        Assert.Contains(log, l => l.Text.Contains("\"en.only\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_table_shows_no_text_of_it_and_says_which_line()
    {
        var (texts, log) = Make();
        texts.Use("fr");
        // The French table does have start.play on its good first line, yet the English text
        // shows, because a table with a bad line is dropped whole.
        Assert.Equal("Play", texts.Get("start.play"));
        Assert.Contains(log, l => l.Type == LogType.Error && l.Text.Contains("Texts/fr, line 2", StringComparison.Ordinal));
    }

    // The first of LC_ALL, LC_MESSAGES and LANG that is set decides; zh* is Chinese, any other
    // language without a table (or none) is the fallback.
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, "zh_TW", "zh")]
    [InlineData(null, null, "zh", "zh")]
    [InlineData(null, null, "en_GB.UTF-8", "en")]
    [InlineData(null, null, "de_DE.UTF-8", "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "POSIX", "en")]
    [InlineData(null, null, null, "en")]
    [InlineData(null, "zh_CN.UTF-8", "en_US.UTF-8", "zh")]
    [InlineData("en_US.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", "en")]
    [InlineData("zh_HK.UTF-8", null, "en_US", "zh")]
    [InlineData("", "", "zh_SG", "zh")]
    [InlineData("fr_FR@euro", null, null, "fr")]
    public void The_locale_picks_the_language(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var (texts, _) = Make();
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // FromLocale reads variables through the function it is given, so the rows need not touch
        // the real environment of the test process. A name with no value comes back as null.
        Assert.Equal(expected, texts.FromLocale(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_keyed_label_shows_its_text_and_follows_a_change_of_language_until_its_text_is_set()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        // The world's loader has to point at the test folder before any key is set, since the
        // labels find their texts through it.
        host.World.Resources = new ResourceLoader(_dir);
        var title = GameObject.CreateChild(canvas, "Title", new RectTransform()).AddComponent<Label>();
        var level = GameObject.CreateChild(canvas, "Level", new RectTransform()).AddComponent<Label>();
        title.Key = "start.play";
        level.SetKey("win.level", 3);
        Assert.Equal("Play", title.Text);

        host.World.Texts.Use("zh");
        // A frame runs before the labels are read and the draw list is built in the new language.
        host.Frames(1);
        Assert.Equal("开始", title.Text);
        Assert.Equal("Level 3", level.Text);
        Assert.Contains("开始", host.World.Ui.BuildDrawList().Texts());

        // Setting Text by hand drops the key, so the later change to English leaves the label
        // alone.
        title.Text = "Mine";
        host.World.Texts.Use("en");
        Assert.Equal("Mine", title.Text);
        Assert.Null(title.Key);
    }

    [Fact]
    public void A_label_set_again_to_its_key_and_number_and_painted_the_first_time_builds_nothing()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        host.World.Resources = new ResourceLoader(_dir);
        var shown = GameObject.CreateChild(canvas, "Shown", new RectTransform { SizeDelta = new Vec2(400, 50) }).AddComponent<Label>();
        shown.Text = "Always here";
        var panel = GameObject.CreateChild(canvas, "Panel", new RectTransform { SizeDelta = new Vec2(400, 50) });
        var step = panel.AddComponent<Label>();
        step.SetKey("fail.step", 4);
        // Hidden before the first draw list is built, so the step label has not been painted when
        // the measuring starts.
        panel.SetActive(false);

        // Everything a frame's list needs is made once with the label shown beside it.
        host.World.Ui.BuildDrawList();
        // The two labels swap places: the one already painted goes and the unpainted one appears,
        // so the measured list is the step label's first.
        shown.GameObject.SetActive(false);
        panel.SetActive(true);
        // Counts only this thread's allocations. Nothing but the two measured calls may stand
        // between the readings, and the asserts come after because they can allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        step.SetKey("fail.step", 4);
        var list = host.World.Ui.BuildDrawList();
        var built = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, built);
        Assert.Contains("At step 4", list.Texts());

        // Another number or another language writes it again.
        step.SetKey("fail.step", 5);
        Assert.Equal("At step 5", step.Text);
        host.World.Texts.Use("zh");
        Assert.Equal("第5步", step.Text);
        step.Text = "Mine";
        // The key and number equal the last ones given, but Text was set in between, so skipping
        // the work on those two alone would leave "Mine" showing.
        step.SetKey("fail.step", 5);
        Assert.Equal("第5步", step.Text);
    }
}
