using Stepwise.Engine.Input;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Game;

/// <summary>The level selection in chapters on the real main scene: a page per chapter with its title and progress, in both languages.</summary>
public sealed class ChapterPagesTests : IDisposable
{
    private static readonly string[] _lane = ["E", ".", "S"];

    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Each_chapter_is_a_page_with_its_title_and_progress_in_the_games_language()
    {
        Levels(5);
        _f.WriteChapters(("Walking forward", "向前走", [0, 1]), ("Turns", "转弯", [2, 3, 4]));
        _f.WriteLevelTitles(("First steps", "第一步"), ("Straight on", "一直走"), ("Round the corner", "拐个弯"), ("Left", string.Empty), ("About turn", "向后转"));
        _f.Store(MainGame.WinIndexKey, 3);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var panel = SelectLevelPanel.Instance!;

        // Shown on the chapter of the newest level; its levels from the first cell on, the other chapter's out of view.
        Assert.Equal(2, panel.Pages);
        Assert.Equal(2, panel.DotItems.Count);
        AssertPage(panel, 1, "Chapter 2: Turns", "1 of 3 won");
        var view = FlowFixture.ScreenBox(_f.Find(_f.Ui.SelectLevelPanel, "Scroll"));
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(k >= 2, FlowFixture.Inside(FlowFixture.ScreenBox(panel.SelectItems[k]), view));
        }

        var scale = _f.Ui.GetComponent<Canvas>()!.ScaleFactor;
        Assert.Equal(FlowFixture.ScreenCenter(panel.SelectItems[0]).X, FlowFixture.ScreenCenter(panel.SelectItems[2]).X - (panel.PageWidth * scale), 0.5f);
        Assert.True(panel.SelectItems[3].Find("bg_dq")!.ActiveSelf);
        Assert.True(panel.SelectItems[4].Find("bg_wx")!.ActiveSelf);

        _f.SwipeLevels(+300f);
        AssertPage(panel, 0, "Chapter 1: Walking forward", "2 of 2 won");

        // The language changes on the page in sight, titles included.
        _f.World.Texts.Use("zh");
        _f.Host.Frames(2);
        AssertPage(panel, 0, "第1章：向前走", "已过 2/2 关");

        // The level screen shows the level's title under its number; without a Chinese title, the English one.
        _f.Tap(panel.SelectItems[1]);
        Assert.Equal("LEVEL 2", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.Equal("一直走", _f.LabelText(_f.Ui.MainPanel, "Level_name"));
        _f.World.Texts.Use("en");
        _f.Host.Frames(2);
        Assert.Equal("Straight on", _f.LabelText(_f.Ui.MainPanel, "Level_name"));
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.World.Texts.Use("zh");
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.Equal("LEVEL 4", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.Equal("Left", _f.LabelText(_f.Ui.MainPanel, "Level_name"));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void Keys_and_drags_turn_between_short_chapters_as_far_as_levels_are_open()
    {
        Levels(7);
        _f.WriteChapters(("One", "一", [0, 1]), ("Two", "二", [2, 3, 4, 5]), ("Three", "三", [6]));
        _f.Store(MainGame.WinIndexKey, 5);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var panel = SelectLevelPanel.Instance!;
        var items = panel.SelectItems;
        var focus = _f.World.Focus;
        Assert.Equal(3, panel.Pages);
        AssertPage(panel, 1, "Chapter 2: Two", "3 of 4 won");

        // A drag to the left shows the last chapter: locked, none won.
        _f.SwipeLevels(-300f);
        AssertPage(panel, 2, "Chapter 3: Three", "0 of 1 won");
        _f.SwipeLevels(+300f);
        _f.SwipeLevels(+300f);
        AssertPage(panel, 0, "Chapter 1: One", "2 of 2 won");

        // Right from the end of a short page goes on to the next page's first row.
        focus.SetFocus(items[1].GetComponent<Focusable>());
        _f.Press(Key.Right);
        Assert.Same(items[2], focus.Focused?.GameObject);
        AssertPage(panel, 1, "Chapter 2: Two", "3 of 4 won");
        _f.Press(Key.Down);
        Assert.Same(items[5], focus.Focused?.GameObject);

        // Left from the second row goes back to the previous page's last item; its row is not there.
        _f.Press(Key.Left);
        Assert.Same(items[1], focus.Focused?.GameObject);
        AssertPage(panel, 0, "Chapter 1: One", "2 of 2 won");

        // The last chapter's first level is locked: the keys stay on the newest one.
        _f.Press(Key.Right);
        _f.Press(Key.Right);
        _f.Press(Key.Right);
        Assert.Same(items[4], focus.Focused?.GameObject);
        _f.Press(Key.Right);
        AssertPage(panel, 1, "Chapter 2: Two", "3 of 4 won");
        Assert.NotSame(items[6], focus.Focused?.GameObject);

        focus.SetFocus(items[5].GetComponent<Focusable>());
        _f.Press(Key.Enter);
        Assert.Equal("LEVEL 6", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_save_from_before_the_curriculum_opens_on_the_same_level_with_its_stars()
    {
        // The first order: levels 1 to 24 by number. The new one puts level 25 second.
        _f.AddLevelAs("Levels/Level_01", "max=4 ops=Forward", string.Empty, false, _lane);
        _f.AddLevelAs("Levels/Level_25", "max=4 ops=Forward", string.Empty, false, _lane);
        for (var n = 2; n <= 24; n++)
        {
            _f.AddLevelAs($"Levels/Level_{n:00}", "max=4 ops=Forward", string.Empty, false, _lane);
        }

        _f.WriteChapters(
            ("A", "甲", [0, 1]),
            ("B", "乙", [.. Enumerable.Range(2, 9)]),
            ("C", "丙", [.. Enumerable.Range(11, 9)]),
            ("D", "丁", [.. Enumerable.Range(20, 5)]));
        _f.Store(MainGame.WinIndexKey, 3);
        _f.Store(MainGame.CurrentSceneIndexKey, 3);
        _f.Store(StarRating.Key(0), 3);
        _f.Store(StarRating.Key(2), 2);
        _f.Store("Pack_001_" + StarRating.Key(2), 1);
        _f.Start();

        // Level 4 (old id 3) is level 5 now and still the one to win; level 3's stars moved with it.
        Assert.Equal(4, _f.Game.WinIndex);
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var panel = SelectLevelPanel.Instance!;
        AssertPage(panel, 1, "Chapter 2: B", "2 of 9 won");
        Assert.True(panel.SelectItems[4].Find("bg_dq")!.ActiveSelf);
        Assert.True(panel.SelectItems[5].Find("bg_wx")!.ActiveSelf);
        Assert.True(Stars(panel, 0) == 3 && Stars(panel, 3) == 2 && Stars(panel, 2) == 0, "the stars follow their levels");
        _f.Tap(_f.Ui.SelectLevelPanel, "btn_close");
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.Equal("LEVEL 5", _f.LabelText(_f.Ui.MainPanel, "Level_text"));

        // Started again, nothing moves a second time; a made set's keys were never touched.
        _f.Restart();
        Assert.Equal(4, _f.Game.WinIndex);
        Assert.Equal(2, _f.Stored(StarRating.Key(3)));
        Assert.Equal(-1, _f.Stored(StarRating.Key(2)));
        Assert.Equal(1, _f.Stored("Pack_001_" + StarRating.Key(2)));
        Assert.Empty(_f.Problems());
    }

    private static int Stars(SelectLevelPanel panel, int k)
    {
        var row = panel.SelectItems[k].Find(LevelStars.RowPath)!;
        return !row.ActiveSelf ? 0 : Enumerable.Range(1, 3).Count(i => row.Find($"Star{i}/Full")!.ActiveSelf);
    }

    private void Levels(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _f.AddLevelAs($"Levels/Level_{i + 1:00}", "max=4 ops=Forward", string.Empty, false, _lane);
        }
    }

    private void AssertPage(SelectLevelPanel panel, int page, string title, string progress)
    {
        FlowFixture.AssertOnPage(panel, page);
        Assert.Equal(title, _f.LabelText(_f.Ui.SelectLevelPanel, "Title"));
        Assert.Equal(progress, _f.LabelText(_f.Ui.SelectLevelPanel, "Progress"));
    }
}
