/*
 * Builds a level selection panel in a headless host and checks its pages, item looks, taps and
 * drags. Fixture puts the game, canvas and panel together and runs one frame, after which items
 * and dots can be read. Swipe and the host's taps send pointer input, and RunSeconds follows so
 * that the snap or the press effect can finish before the result is checked. MainGame, MainUI and
 * SelectLevelPanel are reached through static instances, so each test holds its fixture in a using
 * that clears them.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Editor;

/// <summary>The level selection pages on the real level item and page dot, scrolled and tapped with the scripted pointer.</summary>
public sealed class SelectLevelPanelTests
{
    /// <summary>
    /// The counts lie on both sides of a full page: 9 and 18 just fill their pages, while 10 and 19
    /// each need one more for a single level.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 2)]
    [InlineData(18, 2)]
    [InlineData(19, 3)]
    public void Nine_levels_make_a_page_and_each_page_has_a_dot(int levels, int pages)
    {
        using var f = new Fixture(levels);

        Assert.Equal(levels, f.Panel.SelectItems.Count);
        Assert.Equal(pages, f.Panel.Pages);
        Assert.Equal(pages, f.Panel.DotItems.Count);
        // The strip is as wide as all its pages together, 550 units each, and keeps the height of
        // one page.
        Assert.Equal(new Vec2(550f * pages, 842.7f), f.Panel.PageRect!.Size);
    }

    /// <summary>
    /// A column is 175 wide, a row 218 high and a page 550 wide. Item 13 is place 4 on page 1, so
    /// column 1 and row 1: x = 550 + 175 = 725 and y = -218.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(4, 175f, -218f)]
    [InlineData(8, 350f, -436f)]
    [InlineData(9, 550f, 0f)]
    [InlineData(13, 725f, -218f)]
    public void Items_sit_in_three_columns_three_rows_and_pages_side_by_side(int k, float x, float y)
    {
        using var f = new Fixture(14);

        Assert.Equal(new Vec3(x, y, 0f), f.Panel.SelectItems[k].Transform.LocalPosition);
    }

    [Fact]
    public void Items_are_numbered_and_show_exactly_one_look_from_the_unlocked_level()
    {
        using var f = new Fixture(5, winIndex: 2);

        for (var k = 0; k < 5; k++)
        {
            var item = f.Panel.SelectItems[k];
            // The number is read from the bg_wx branch for each item, even where that look is
            // switched off.
            Assert.Equal((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), item.Find("bg_wx/Text")!.GetComponent<Label>()!.Text);
            // With WinIndex 2, items 0 and 1 show bg_yx, item 2 shows bg_dq, and items 3 and 4
            // show bg_wx.
            Assert.Equal(k < 2, item.Find("bg_yx")!.ActiveSelf);
            Assert.Equal(k == 2, item.Find("bg_dq")!.ActiveSelf);
            Assert.Equal(k > 2, item.Find("bg_wx")!.ActiveSelf);
        }
    }

    [Fact]
    public void A_locked_item_does_nothing_and_an_unlocked_one_opens_its_level_after_the_press_effect()
    {
        using var f = new Fixture(12, winIndex: 0);
        // Neither tapped item has index 5, so any level opened by a tap would show as a change of
        // this value.
        f.Game.CurrentSceneIndex = 5;

        // Item 1 lies above WinIndex 0 and is locked. The wait is longer than the one that is
        // enough for the unlocked item below, so a late reaction would be caught.
        f.Host.Tap(Centre(f.Panel.SelectItems[1]));
        f.Host.RunSeconds(0.5);
        Assert.Equal(5, f.Game.CurrentSceneIndex);
        Assert.True(f.Ui.SelectLevelPanel!.ActiveSelf);

        f.Host.Tap(Centre(f.Panel.SelectItems[0]));
        // Directly after the tap the panel is still up: the level opens only once the press effect
        // has run.
        Assert.True(f.Ui.SelectLevelPanel.ActiveSelf);
        f.Host.RunSeconds(0.3);
        Assert.Equal(0, f.Game.CurrentSceneIndex);
        Assert.False(f.Ui.SelectLevelPanel.ActiveSelf);
        Assert.True(f.Ui.MainPanel!.ActiveSelf);
    }

    /// <summary>
    /// A tenth of a 550 page is 55, so -60 turns the page and -50 falls back. Dragging by 80 the
    /// other way covers enough, but there is no page before the first.
    /// </summary>
    [Theory]
    [InlineData(-60f, 1)]
    [InlineData(-50f, 0)]
    [InlineData(80f, 0)]
    public void A_drag_snaps_to_the_next_page_once_it_covers_a_tenth_of_a_page(float dx, int page)
    {
        using var f = new Fixture(20);

        f.Swipe(dx);
        f.Host.RunSeconds(0.4);

        Assert.Equal(page, f.Panel.CurPage);
        // Page p is shown by moving the strip to x = -550 × p, here checked to within half a unit.
        Assert.Equal(-550f * page, f.Panel.PageRect!.AnchoredPosition.X, 0.5f);
        Assert.True(f.Panel.DotItems[page].Find("page_bg_1")!.ActiveSelf);
        Assert.False(f.Panel.DotItems[page].Find("page_bg_0")!.ActiveSelf);
    }

    [Fact]
    public void Drags_move_back_a_page_and_stop_at_the_last()
    {
        using var f = new Fixture(20);
        // Twenty levels make three pages, so two swipes reach the last, index 2, and the third
        // must leave both page and position alone.
        f.Swipe(-200f);
        f.Host.RunSeconds(0.4);
        f.Swipe(-200f);
        f.Host.RunSeconds(0.4);
        Assert.Equal(2, f.Panel.CurPage);

        f.Swipe(-200f);
        f.Host.RunSeconds(0.4);
        Assert.Equal(2, f.Panel.CurPage);
        Assert.Equal(-1100f, f.Panel.PageRect!.AnchoredPosition.X, 0.5f);

        // 60 units to the right is just over the 55 needed, so it goes back exactly one page.
        f.Swipe(60f);
        f.Host.RunSeconds(0.4);
        Assert.Equal(1, f.Panel.CurPage);
    }

    [Fact]
    public void A_drag_that_ends_where_it_began_stays_on_its_page()
    {
        using var f = new Fixture(20);
        f.Swipe(-200f);
        f.Host.RunSeconds(0.4);

        // Item 10 is on page 1, which the swipe has just brought into view, so its centre is a
        // point that can be pressed.
        var start = Centre(f.Panel.SelectItems[10]);
        f.Host.PointerDown(start);
        // The pointer goes 80 pixels out and then all the way back. What decides the page is the
        // distance between press and release, here zero, and not the farthest point reached.
        f.Host.PointerMove(start + new Vec2(-80f, 0f), frames: 4);
        f.Host.PointerMove(start, frames: 4);
        f.Host.PointerUp();
        f.Host.RunSeconds(0.4);

        Assert.Equal(1, f.Panel.CurPage);
        Assert.Equal(-550f, f.Panel.PageRect!.AnchoredPosition.X, 0.5f);
    }

    [Fact]
    public void Showing_the_panel_refreshes_the_looks_and_jumps_to_the_unlocked_level_page()
    {
        using var f = new Fixture(20, winIndex: 0);
        // WinIndex changes while the panel is hidden, so only showing it again can bring the new
        // looks and page.
        f.Ui.SelectLevelPanel!.SetActive(false);
        f.Game.WinIndex = 11;

        f.Ui.SelectLevelPanel.SetActive(true);

        // Level index 11 is on page 11 / 9 = 1. No time runs between showing and checking, so the
        // strip must jump there at once and not glide.
        Assert.Equal(-550f, f.Panel.PageRect!.AnchoredPosition.X);
        Assert.True(f.Panel.SelectItems[11].Find("bg_dq")!.ActiveSelf);
        Assert.True(f.Panel.SelectItems[10].Find("bg_yx")!.ActiveSelf);

        // The dots follow the jump: the page shown is the page marked.
        Assert.Equal(1, f.Panel.CurPage);
        Assert.True(f.Panel.DotItems[1].Find("page_bg_1")!.ActiveSelf);
        Assert.False(f.Panel.DotItems[0].Find("page_bg_1")!.ActiveSelf);
    }

    [Fact]
    public void The_setter_clamps_the_page()
    {
        // Ten levels make pages 0 and 1, so -3 ends at 0 and 7 at 1.
        using var f = new Fixture(10);
        f.Panel.CurPage = -3;
        Assert.Equal(0, f.Panel.CurPage);
        f.Panel.CurPage = 7;
        Assert.Equal(1, f.Panel.CurPage);
    }

    private static Vec2 Centre(GameObject item) => EditorFixture.Centre((RectTransform)item.Transform);

    private sealed class Fixture : IDisposable
    {
        public Fixture(int levels, int winIndex = 0)
        {
            ComponentRegistry.RegisterAssembly(typeof(SelectLevelPanel).Assembly);
            Host = new HeadlessHost(1f / 60f);
            var world = Host.World;
            world.MakeCurrent();

            var gameObj = new GameObject(world, "Game");
            Game = gameObj.AddComponent<MainGame>();

            // The controller has read the shipped table; the test's own count replaces it.
            Game.Scenes.Clear();
            for (var i = 0; i < levels; i++)
            {
                // Empty configurations are enough here, since these tests depend on how many
                // levels there are and not on what they hold.
                Game.Scenes[i] = new SceneConfig();
            }

            // Set before the panel enters the scene, so that its items are first shown with the
            // right looks.
            Game.WinIndex = winIndex;

            var canvas = new GameObject(world, "Canvas", new RectTransform());
            canvas.AddComponent<Canvas>();
            Ui = canvas.AddComponent<MainUI>();
            Ui.MainPanel = GameObject.CreateChild(canvas, "MainPanel", new RectTransform());
            // Starts hidden, so that its becoming active proves that a tapped level was opened.
            Ui.MainPanel.SetActive(false);
            Ui.LevelItem = SceneLoader.LoadTemplate(world, "Prefabs/UI/LevelItem");

            // The panel is put together outside the scene, then enters it whole, as a scene file does.
            var panel = GameObject.CreateTemplate(world, "SelectLevelPanel", new RectTransform());
            ((RectTransform)panel.Transform).SizeDelta = new Vec2(1920f, 1080f);
            // The scroll area is exactly one page in size, so one page at a time fills it.
            var scrollObj = GameObject.CreateChild(panel, "Scroll", new RectTransform());
            ((RectTransform)scrollObj.Transform).SizeDelta = new Vec2(550f, 842.7f);
            scrollObj.AddComponent<Image>().Color = new Engine.Maths.Color(1f, 1f, 1f, 0.1f);
            var scroll = scrollObj.AddComponent<ScrollPro>();
            scroll.Vertical = false;
            var pages = GameObject.CreateChild(scrollObj, "Pages", new RectTransform());
            var pagesRect = (RectTransform)pages.Transform;
            // Anchor and pivot both sit at the top left, so the strip's x is 0 on the first page
            // and falls by 550 for each further one.
            pagesRect.SetAnchors(new Vec2(0f, 1f));
            pagesRect.Pivot = new Vec2(0f, 1f);
            scroll.Content = pagesRect;
            Ui.PageItem = pagesRect;
            Ui.SelectLevelPanel = panel;
            Panel = panel.AddComponent<SelectLevelPanel>();
            Panel.Scroll = scroll;
            Panel.DotItem = SceneLoader.LoadTemplate(world, "Prefabs/UI/PageDot");
            Panel.DotGrid = GameObject.CreateChild(panel, "Dots", new RectTransform());
            // This comes last on purpose: the panel's scroll, dot template and dot grid, and the
            // references on Ui, must be set before it becomes part of the scene. The frame after
            // it lets the panel settle before a test reads it.
            panel.SetParent(canvas);
            Host.Frame();
        }

        public HeadlessHost Host { get; }

        public MainGame Game { get; }

        public MainUI Ui { get; }

        public SelectLevelPanel Panel { get; }

        /// <summary>Drags across the middle of the pages so that the strip moves <paramref name="dx"/> canvas units.</summary>
        public void Swipe(float dx)
        {
            // Pointer positions are in screen pixels, so the canvas distance is multiplied by the
            // scale factor; without it the thresholds would shift with the canvas scale.
            var scale = Ui.GetComponent<Canvas>()!.ScaleFactor;
            var start = EditorFixture.Centre((RectTransform)Panel.Scroll!.Transform);
            Host.PointerDown(start);
            Host.PointerMove(start + new Vec2(dx * scale, 0f), frames: 6);
            Host.PointerUp();
        }

        /// <summary>
        /// Static references outlive the fixture; left in place, they would lead the next test to
        /// objects of this world.
        /// </summary>
        public void Dispose()
        {
            MainGame.Instance = null;
            MainUI.Instance = null;
            SelectLevelPanel.Instance = null;
        }
    }
}
