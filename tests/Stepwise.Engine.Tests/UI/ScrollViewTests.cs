/*
 * Drives a horizontal ScrollView with simulated pointer input and checks where its content ends
 * up. Strip builds the same scene for each test: a 600-wide viewport over 1800-wide content, which
 * leaves 1200 units of travel, so the content's anchored x runs from 0 at the start to -1200 at
 * the end. The tests then drag, fling, overpull or set the normalized position, and let host time
 * pass where the motion goes on after the release. Clipping and the drag events sent to other
 * components on the same object are covered as well.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

public class ScrollViewTests
{
    // A 600×400 viewport centred on screen at (960, 540) holding a 1800-wide strip anchored left.
    private static (Hosting.HeadlessHost Host, ScrollView Scroll, RectTransform Content) Strip(bool inertia = true)
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var view = UiBuilder.Box(canvas, "View", new Vec2(960, 540), new Vec2(600, 400));
        // Pinned to the viewport's left edge and stretched over its height, with the pivot on the
        // left, so AnchoredPosition.X is directly the scroll offset: 0 shows the start and
        // negative values show what lies further right.
        var content = GameObject.CreateChild(view, "Content", new RectTransform
        {
            AnchorMin = new Vec2(0, 0),
            AnchorMax = new Vec2(0, 1),
            Pivot = new Vec2(0, 0.5f),
            SizeDelta = new Vec2(1800, 0),
        });
        var scroll = view.Add<ScrollView>();
        scroll.Content = content.Rect();
        scroll.Vertical = false;
        scroll.Inertia = inertia;
        // Lays out the viewport and the content before a test presses on them or reads a position.
        host.Frame();
        return (host, scroll, content.Rect());
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer()
    {
        var (host, scroll, content) = Strip(inertia: false);

        // The pointer goes 300 px left and also 20 px down; as vertical scrolling is off, the 20
        // px must not show up in Y.
        host.Drag(new Vec2(1000, 540), new Vec2(700, 560), 10);

        // The content stays under the finger from the press on, threshold included.
        Assert.Equal(-300f, content.AnchoredPosition.X, 1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.False(scroll.IsDragging);
        // Without inertia the content has to stay where it was let go, so half a minute's worth of
        // motion is not needed: 30 idle frames must leave it in place.
        host.Frames(30);
        Assert.Equal(-300f, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void After_a_fling_the_content_coasts_and_slows_down_by_the_deceleration_rate()
    {
        var (host, scroll, content) = Strip();

        host.Drag(new Vec2(1100, 540), new Vec2(900, 540), 10);
        // Position and speed are taken right after the release, before any further time passes, as
        // the base for the coasting checks.
        var released = content.AnchoredPosition.X;
        var v0 = scroll.Velocity.X;
        Assert.True(v0 < -500f, $"fling speed {v0}");

        host.RunSeconds(1);
        var v1 = scroll.Velocity.X;

        Assert.True(content.AnchoredPosition.X < released - 100f, "the content kept moving after the release");
        // A speed of -1000 would be about -135 one second later: the share that remains depends on
        // the time passed, not on the starting speed.
        Assert.Equal(0.135f, v1 / v0, 2);
        host.RunSeconds(4);
        // Compared without a tolerance. Decay alone would still leave 0.135^5, about 0.00004 of
        // the speed, after five seconds, so the view must bring a tiny speed to a full stop.
        Assert.Equal(0f, scroll.Velocity.X);
    }

    [Fact]
    public void Pulled_past_the_edge_the_content_resists_and_springs_back()
    {
        var (host, scroll, content) = Strip();

        // The content already rests at its start, so a pull to the right has nothing to reveal and
        // goes straight into the overpull.
        host.PointerDown(new Vec2(800, 540));
        host.PointerMove(new Vec2(1100, 540), 10);
        var pulled = content.AnchoredPosition.X;

        // 300 px of pointer travel past the left edge moves the content less than that.
        Assert.InRange(pulled, 50f, 250f);
        host.PointerUp();
        host.RunSeconds(0.1);
        // A tenth of a second after the release the content is at least halfway back but not home
        // yet: the return is quick, but not a jump.
        Assert.InRange(content.AnchoredPosition.X, 0.5f, pulled * 0.5f);
        host.RunSeconds(1);
        Assert.Equal(0f, content.AnchoredPosition.X, 1);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Normalized_position_runs_from_the_start_to_the_end_of_the_content()
    {
        var (_, scroll, content) = Strip();

        scroll.HorizontalNormalizedPosition = 1f;
        // The travel is 1800 - 600 = 1200, so 1 maps to -1200 and 0.5 to -600. Setting the
        // property moves the content at once, without a frame.
        Assert.Equal(-1200f, content.AnchoredPosition.X, 2);

        scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-600f, content.AnchoredPosition.X, 2);
        Assert.Equal(0.5f, scroll.NormalizedPosition.X, 3);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_hits()
    {
        var (host, scroll, content) = Strip();
        var far = GameObject.CreateChild(content.GameObject, "Far", new RectTransform
        {
            AnchorMin = new Vec2(0, 0.5f),
            AnchorMax = new Vec2(0, 0.5f),
            AnchoredPosition = new Vec2(700, 0),
            SizeDelta = new Vec2(100, 100),
        });
        far.AddComponent<Image>();
        var clicks = 0;
        far.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // The item sits at screen x 1360, past the viewport's right edge at 1260.
        host.Tap(new Vec2(1360, 540));
        Assert.Equal(0, clicks);
        var list = host.World.Ui.BuildDrawList();
        var cmd = list[list.Count - 1];
        // The clip is the viewport in screen pixels: 960 - 300 = 660 and 540 - 200 = 340 for its
        // top left corner.
        Assert.Equal(new ScreenRect(660, 340, 600, 400), cmd.Clip);

        // Scrolling halfway shifts the content by -600, which brings the item from screen x 1360
        // to 760, inside the viewport, where the same button now takes the tap.
        scroll.HorizontalNormalizedPosition = 0.5f;
        host.Tap(new Vec2(760, 540));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drag_start_and_end_reach_every_handler_on_the_scroll_views_object()
    {
        var (host, scroll, _) = Strip();
        var log = new List<string>();
        // The recorder sits beside the ScrollView on one object, so this fails if the first
        // component to handle a drag keeps it from the others.
        scroll.GameObject.AddComponent<EventRecorder>().Log = log;

        host.Drag(new Vec2(1000, 540), new Vec2(900, 540), 5);

        // Other events may be logged before the drag begins, so the first begin entry is searched
        // for; the end of the drag must be the last thing logged.
        Assert.Equal("begin-drag View", log.Find(static s => s.StartsWith("begin", StringComparison.Ordinal)));
        Assert.Equal("end-drag View", log[^1]);
    }
}
