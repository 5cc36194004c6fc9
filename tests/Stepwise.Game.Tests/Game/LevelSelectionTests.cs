using Stepwise.Engine.Input;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Game;

/// <summary>The level selection on the real main scene: opened from the start screen, swiped and tapped as a player does.</summary>
public sealed class LevelSelectionTests : IDisposable
{
    private static readonly string[] _lane = ["E", ".", "S"];

    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Levels_shows_a_page_per_nine_levels_with_won_current_and_locked_looks()
    {
        Start(levels: 11, winIndex: 1);

        _f.Tap(_f.Ui.StartPanel, "SelectBtn");

        var panel = SelectLevelPanel.Instance!;
        Assert.True(_f.Ui.SelectLevelPanel!.ActiveInHierarchy);
        Assert.Same(_f.Ui.SelectLevelPanel, panel.GameObject);
        Assert.Equal(11, panel.SelectItems.Count);
        Assert.Equal(11, _f.Ui.PageItem!.GameObject.ChildCount);
        Assert.Equal(2, panel.DotItems.Count);
        Assert.Same(_f.Find(_f.Ui.SelectLevelPanel, "Dots"), panel.DotItems[0].Parent);
        Assert.True(panel.DotItems[0].Find("page_bg_1")!.ActiveSelf);
        Assert.False(panel.DotItems[1].Find("page_bg_1")!.ActiveSelf);

        for (var k = 0; k < 11; k++)
        {
            var item = panel.SelectItems[k];
            Assert.Equal(k < 1, item.Find("bg_yx")!.ActiveSelf);
            Assert.Equal(k == 1, item.Find("bg_dq")!.ActiveSelf);
            Assert.Equal(k > 1, item.Find("bg_wx")!.ActiveSelf);
            Assert.Equal((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), item.Find("bg_dq/Text")!.GetComponent<Label>()!.Text);
        }

        // The first page fits the scroll view: every item of it is on screen and inside the view, none of the next page is.
        var view = FlowFixture.ScreenBox(_f.Find(_f.Ui.SelectLevelPanel, "Scroll"));
        for (var k = 0; k < 11; k++)
        {
            var box = FlowFixture.ScreenBox(panel.SelectItems[k]);
            Assert.Equal(k < 9, FlowFixture.Inside(box, view));
        }

        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_locked_item_does_nothing_and_an_unlocked_one_opens_its_level()
    {
        Start(levels: 4, winIndex: 1);
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var items = SelectLevelPanel.Instance!.SelectItems;

        _f.Tap(items[2]);
        Assert.True(_f.Ui.SelectLevelPanel!.ActiveSelf);
        Assert.False(_f.Ui.MainPanel!.ActiveSelf);
        Assert.Null(_f.Level);

        _f.Tap(items[1]);
        Assert.False(_f.Ui.SelectLevelPanel.ActiveSelf);
        Assert.True(_f.Ui.MainPanel.ActiveSelf);
        Assert.Equal("LEVEL 2", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.Equal(1, _f.Level!.CurId);
        Assert.Equal(4, _f.Ui.EmptyList!.ChildCount);

        // Home and back into the selection: the won level opens too.
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        _f.Tap(items[0]);
        Assert.Equal("LEVEL 1", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.Equal(-1, _f.Stored(MainGame.CurrentSceneIndexKey));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_swipe_turns_the_page_and_the_level_there_opens()
    {
        Start(levels: 12, winIndex: 10);
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var panel = SelectLevelPanel.Instance!;

        // Shown on the page of the newest level; swipe right to the first page, then left again.
        Assert.Equal(-panel.PageWidth, panel.PageRect!.AnchoredPosition.X);
        _f.SwipeLevels(+300f);
        Assert.Equal(0, panel.CurPage);
        Assert.Equal(0f, panel.PageRect.AnchoredPosition.X, 0.5f);
        Assert.True(panel.DotItems[0].Find("page_bg_1")!.ActiveSelf);

        _f.SwipeLevels(-300f);
        Assert.Equal(1, panel.CurPage);
        Assert.Equal(-panel.PageWidth, panel.PageRect.AnchoredPosition.X, 0.5f);
        Assert.True(panel.DotItems[1].Find("page_bg_1")!.ActiveSelf);
        Assert.False(panel.DotItems[0].Find("page_bg_1")!.ActiveSelf);

        // A locked level of the second page does nothing, the current one opens.
        _f.Tap(panel.SelectItems[11]);
        Assert.True(_f.Ui.SelectLevelPanel!.ActiveSelf);
        _f.Tap(panel.SelectItems[10]);
        Assert.False(_f.Ui.SelectLevelPanel.ActiveSelf);
        Assert.Equal("LEVEL 11", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
    }

    [Fact]
    public void Keys_turn_the_pages_to_every_unlocked_level_and_open_it()
    {
        Start(levels: 24, winIndex: 11);
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        var panel = SelectLevelPanel.Instance!;
        var items = panel.SelectItems;
        var focus = _f.World.Focus;
        _f.SwipeLevels(+300f);
        Assert.Equal(0, panel.CurPage);

        // Along the first row of the first page and on past its edge.
        focus.SetFocus(items[0].GetComponent<Focusable>());
        _f.Press(Key.Right);
        _f.Press(Key.Right);
        Assert.Same(items[2], focus.Focused?.GameObject);
        _f.Press(Key.Right);
        Assert.Same(items[9], focus.Focused?.GameObject);
        FlowFixture.AssertOnPage(panel, 1);
        Assert.Contains(_f.World.Ui.BuildDrawList().Commands, c => c.Source == items[9] && c.Color == focus.RingColor);

        // Left from the first column goes back to the last column of the previous page, and Tab follows reading order across.
        _f.Press(Key.Left);
        Assert.Same(items[2], focus.Focused?.GameObject);
        FlowFixture.AssertOnPage(panel, 0);
        focus.SetFocus(items[8].GetComponent<Focusable>());
        _f.Press(Key.Tab);
        Assert.Same(items[9], focus.Focused?.GameObject);
        FlowFixture.AssertOnPage(panel, 1);
        _f.Host.SetKey(Key.LeftShift, true);
        _f.Press(Key.Tab);
        _f.Host.SetKey(Key.LeftShift, false);
        Assert.Same(items[8], focus.Focused?.GameObject);
        FlowFixture.AssertOnPage(panel, 0);

        // The third page holds only locked levels: the keys stop at the newest level.
        _f.Press(Key.Tab);
        _f.Press(Key.Right);
        _f.Press(Key.Right);
        Assert.Same(items[11], focus.Focused?.GameObject);
        _f.Press(Key.Right);
        _f.Press(Key.Tab);
        FlowFixture.AssertOnPage(panel, 1);
        Assert.NotSame(items[18], focus.Focused?.GameObject);

        // Two keys in a row before the strip has arrived still go one item each.
        focus.SetFocus(items[9].GetComponent<Focusable>());
        _f.Press(Key.Left);
        FlowFixture.AssertOnPage(panel, 0);
        _f.Host.PressKey(Key.Right);
        _f.Host.PressKey(Key.Right);
        _f.Host.RunSeconds(0.5);
        Assert.Same(items[10], focus.Focused?.GameObject);
        FlowFixture.AssertOnPage(panel, 1);
        _f.Press(Key.Left);
        Assert.Same(items[9], focus.Focused?.GameObject);

        _f.Press(Key.Enter);
        Assert.False(_f.Ui.SelectLevelPanel!.ActiveSelf);
        Assert.Equal("LEVEL 10", _f.LabelText(_f.Ui.MainPanel, "Level_text"));

        // Home and back in: the selection opens on the newest level's page, the keys go back to the first.
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");
        FlowFixture.AssertOnPage(panel, 1);
        focus.SetFocus(items[12].GetComponent<Focusable>());
        _f.Press(Key.Left);
        FlowFixture.AssertOnPage(panel, 0);
        Assert.Same(items[5], focus.Focused?.GameObject);
        _f.Press(Key.Enter);
        Assert.Equal("LEVEL 6", _f.LabelText(_f.Ui.MainPanel, "Level_text"));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void Back_returns_to_the_start_screen()
    {
        Start(levels: 2, winIndex: 0);
        _f.Tap(_f.Ui.StartPanel, "SelectBtn");

        _f.Tap(_f.Ui.SelectLevelPanel, "btn_close");

        Assert.False(_f.Ui.SelectLevelPanel!.ActiveSelf);
        Assert.True(_f.Ui.StartPanel!.ActiveSelf);
        Assert.Null(_f.Level);
    }

    private void Start(int levels, int winIndex)
    {
        for (var i = 0; i < levels; i++)
        {
            _f.AddLevel("max=4 ops=Forward", _lane);
        }

        _f.Store(MainGame.WinIndexKey, winIndex);
        _f.Start();
    }
}
