/*
 * Checks how the game picks its language and how labels follow a change. The sources are tried
 * against each other by opening sessions on one data folder with a stored choice, a language
 * argument or locale variables: the argument beats the stored choice, which beats the locale. The
 * remaining tests cover the number a language code is stored as, a switch in the middle of a run,
 * and the guide clip chosen for a language. Labels are read by their path under a panel, so
 * renaming an object in the scene breaks these tests.
 */
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Engine.UI;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// The whole game speaks the language chosen: by the start screen's language button (kept across
/// a restart), by --lang, or by the locale; a change shows at once on every screen, also in the
/// middle of a run, which goes on as it was.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no stored choice carries
    /// over from one case to another; sessions within one test share the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-lang-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public void The_language_button_switches_every_screen_at_once_and_a_restart_keeps_the_choice()
    {
        // The sessions sit in `using` blocks, not `using var`, so that each one has ended before
        // the next opens the same folder.
        using (var s = new GameSession(_data))
        {
            Assert.Equal("Play", s.Label(s.Ui.StartPanel, "StartBtn/Text"));
            // The button names the language it switches to, not the current one: 中文 while English
            // is shown, English while Chinese is.
            Assert.Equal("中文", s.Label(s.Ui.StartPanel, "LanguageBtn/Text"));
            // Only the start is compared, since the seconds depend on how long the session has
            // run.
            Assert.StartsWith("Play time: 00:00:", s.Label(s.Ui.StartPanel, "TimingPanel/Text"), StringComparison.Ordinal);

            s.Tap(s.Ui.StartPanel, "LanguageBtn");

            Assert.Equal("开始", s.Label(s.Ui.StartPanel, "StartBtn/Text"));
            Assert.Equal("选择关卡", s.Label(s.Ui.StartPanel, "SelectBtn/Text"));
            Assert.Equal("English", s.Label(s.Ui.StartPanel, "LanguageBtn/Text"));
            Assert.StartsWith("通关时长: 00:00:", s.Label(s.Ui.StartPanel, "TimingPanel/Text"), StringComparison.Ordinal);

            // Screens not shown yet are in the new language too.
            Assert.Equal("第1章：" + s.Game.Curriculum.Chapters[0].TitleZh, s.Label(s.Ui.SelectLevelPanel, "Title"));
            Assert.Equal("再试一次", s.Label(s.Ui.FailPanel, "Btn_again/Text"));
            Assert.Equal("运行", s.Label(s.Ui.MainPanel, "Dock/RunBtn/Text"));
            s.Quit();
        }

        // A separate store reads the file back, which shows that the choice reached the disk.
        // Without the key the default 0 would decode to null and fail the next line.
        var stored = new FileSettingsStore(_data, new EngineLog()).GetInt(LanguageChoice.SettingsKey, 0);
        Assert.Equal("zh", LanguageChoice.Decode(stored));

        // The locale asks for English here, so Chinese can come only from the stored choice.
        using (var again = new GameSession(_data, locale: new Dictionary<string, string> { ["LANG"] = "en_US.UTF-8" }))
        {
            Assert.Equal("zh", again.World.Texts.Current);
            Assert.Equal("开始", again.Label(again.Ui.StartPanel, "StartBtn/Text"));
            again.Quit();
        }

        // The command line wins for this launch only.
        using (var asked = new GameSession(_data, language: "en"))
        {
            Assert.Equal("Play", asked.Label(asked.Ui.StartPanel, "StartBtn/Text"));
            asked.Quit();
        }

        // The session started with "en" must leave the stored number as it was.
        Assert.Equal(stored, new FileSettingsStore(_data, new EngineLog()).GetInt(LanguageChoice.SettingsKey, 0));
    }

    // Without a stored choice or --lang the locale decides: zh* is Chinese, anything else English.
    [Theory]
    [InlineData("LANG", "zh_CN.UTF-8", "zh", "开始")]
    [InlineData("LC_MESSAGES", "zh_TW.UTF-8", "zh", "开始")]
    [InlineData("LANG", "de_DE.UTF-8", "en", "Play")]
    [InlineData("LC_ALL", "C", "en", "Play")]
    public void Without_a_choice_the_locale_decides(string variable, string value, string language, string play)
    {
        using var s = new GameSession(_data, locale: new Dictionary<string, string> { [variable] = value });
        Assert.Equal(language, s.World.Texts.Current);
        Assert.Equal(play, s.Label(s.Ui.StartPanel, "StartBtn/Text"));
        // Had the locale's language been stored, later launches would take it for a choice and
        // stop following the locale.
        Assert.False(s.World.Settings.HasKey(LanguageChoice.SettingsKey), "the locale is no choice to keep");
    }

    /// <summary>
    /// The letters are the digits of a base-256 number, first letter highest: "en" is 101 × 256 +
    /// 110 = 25966, and "zh" is 122 × 256 + 104 = 31336.
    /// </summary>
    [Theory]
    [InlineData("en", 25966)]
    [InlineData("zh", 31336)]
    [InlineData("a", 97)]
    [InlineData("yue", (((121 * 256) + 117) * 256) + 101)]
    public void A_language_code_is_stored_as_its_letters_and_read_back(string code, int stored)
    {
        Assert.Equal(stored, LanguageChoice.Encode(code));
        Assert.Equal(code, LanguageChoice.Decode(stored));
    }

    /// <summary>
    /// Covers zero, a negative number, a capital letter (65 is A) and a number whose bytes are not
    /// letters.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-25966)]
    [InlineData(65)]
    [InlineData(int.MaxValue)]
    public void A_stored_number_that_is_no_code_reads_as_no_choice(int stored)
    {
        Assert.Null(LanguageChoice.Decode(stored));
        // The store is flushed and disposed before the session opens the folder, so the session
        // really meets the bad number and not an absent key.
        using (var store = new FileSettingsStore(_data, new EngineLog()))
        {
            store.SetInt(LanguageChoice.SettingsKey, stored);
            Assert.True(store.Flush(), "the settings file is written");
        }

        using var s = new GameSession(_data, locale: new Dictionary<string, string> { ["LANG"] = "zh_CN.UTF-8" });
        Assert.Equal("zh", s.World.Texts.Current);
    }

    [Fact]
    public void Switching_language_mid_run_keeps_the_program_and_the_run_and_the_win_speaks_the_new_one()
    {
        // Level 10: five laps of a loop of walks and turns.
        var solved = PlayThroughTests.Solutions.Single(l => l.Id == ShippedLevel.Id(10));
        using var s = new GameSession(_data, level: ShippedLevel.Position(10));
        PlayThroughTests.WaitForLevelScreen(s, "level 10");
        PlayThroughTests.Build(s, solved.Winning, "level 10");
        var program = s.Describe();
        var step = -1;
        var result = ResultState.None;
        // Keeps the latest step index and the final result, so the waits below can follow the run.
        // It is attached before the run button is tapped so that no event is missed.
        s.Game.RunProgress += e =>
        {
            if (e.Kind == RunEventKind.Step)
            {
                step = e.Index;
            }
            else if (e.Kind == RunEventKind.Result)
            {
                result = e.Result;
            }
        };

        s.Tap(s.Ui.ExecuteBtn!.GameObject);
        Assert.True(s.Host.RunUntil(() => step >= 2, 30), "the run is under way");
        Assert.Equal("1 of 5", BadgeText(s));
        var at = step;

        // The language button belongs to the start screen, so the switch is made directly; the
        // frame after it lets the labels catch up before they are read.
        Assert.True(LanguageChoice.Choose(s.World, "zh"));
        s.Host.Frame();
        Assert.True(s.Game.IsPlaying, "the run goes on");
        Assert.Equal("运行", s.Label(s.Ui.MainPanel, "Dock/RunBtn/Text"));
        Assert.Equal("暂停", s.Label(s.World.Find("Canvas/RunControls"), "Bar/PauseBtn/Text"));
        Assert.Equal($"LEVEL {ShippedLevel.Position(10)}", s.Label(s.Ui.MainPanel, "Level_text"));
        Assert.Equal("第1遍/共5遍", BadgeText(s));

        // One lap is four steps (forward, right, forward, left), so four more steps reach the same
        // place in the next lap: from step 2 in lap one to step 6 in lap two.
        Assert.True(s.Host.RunUntil(() => step >= at + 4, 30), "the run goes on lap by lap");
        Assert.StartsWith("第2遍", BadgeText(s), StringComparison.Ordinal);
        Assert.True(s.Host.RunUntil(() => result != ResultState.None, 120), "the run ends");
        Assert.Equal(ResultState.Win, result);
        // The description includes the loop's count and inner blocks, so a change to either would
        // show here.
        Assert.Equal(program, s.Describe());
        Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveInHierarchy, 30), "the win panel opens");
        Assert.Equal("太棒了！", s.Label(s.Ui.EndPanel, "Title"));
        Assert.Equal($"Level {ShippedLevel.Position(10)}", s.Label(s.Ui.EndPanel, "Level"));

        // And back: the panel on the screen follows.
        Assert.True(LanguageChoice.Choose(s.World, "en"));
        s.Host.Frame();
        Assert.Equal("Well done!", s.Label(s.Ui.EndPanel, "Title"));
        Assert.Equal("Next", s.Label(s.Ui.EndPanel, "Next_Button/Text"));
    }

    [Theory]
    [InlineData("zh", "Videos/zh/Guide_01")]
    [InlineData("en", "Videos/Guide_01")]
    public void A_guide_plays_in_the_language_shown_where_it_was_made_in_it(string language, string clip)
    {
        using var s = new GameSession(_data, language: language, level: ShippedLevel.Position(1));
        // Waits only until the player has been given a clip, not until it plays, as the clip's
        // name is all that is checked.
        Assert.True(s.Host.RunUntil(() => VideoImage.Instance?.Player?.Clip is not null, 20), "level 1 plays its guide by itself");
        Assert.Equal(clip, VideoImage.Instance!.Player!.Clip!.Name);
    }

    /// <summary>
    /// The badge is searched for at any depth under the canvas. If it is absent the lookup throws,
    /// so call this only while a loop is running.
    /// </summary>
    private static string BadgeText(GameSession s) =>
        s.World.Find("Canvas")!.FindDeep(Game.Editor.RunHighlight.LapBadgeName)!.Find("Text")!.GetComponent<Label>()!.Text;
}
