/*
 * Checks which object receives enter, press, release, click and drag when a scripted pointer acts
 * on boxes laid out on a canvas. Each test builds its own screen, adds buttons or recorders,
 * drives the host with taps or with separate down, move and up calls, and then compares click
 * counts or the logged lines. Box positions are centres: in pointer pixels for boxes directly on
 * the canvas, and as an offset from the parent's centre for nested ones.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void The_topmost_raycast_target_in_drawing_order_takes_the_press()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var log = new List<string>();
        var back = UiBuilder.Box(canvas, "Back", new Vec2(500, 500), new Vec2(300, 300));
        var front = UiBuilder.Box(canvas, "Front", new Vec2(550, 500), new Vec2(100, 100));
        var glass = UiBuilder.Box(canvas, "Glass", new Vec2(550, 500), new Vec2(400, 400));
        // The glass is drawn last and covers both tap points, so it would take both taps if it
        // were still a raycast target.
        glass.GetComponent<Image>()!.RaycastTarget = false;
        back.Add<EventRecorder>().Log = log;
        front.Add<EventRecorder>().Log = log;
        glass.Add<EventRecorder>().Log = log;

        host.Tap(new Vec2(550, 500));
        // x = 420 lies inside Back (350 to 650) but left of Front (500 to 600).
        host.Tap(new Vec2(420, 500));

        // Front gets its exit only when the second tap moves the pointer to Back; Back has no exit
        // because the pointer is still over it.
        Assert.Equal(["enter Front", "down Front", "up Front", "click Front", "exit Front", "enter Back", "down Back", "up Back", "click Back"], log);

        // Sibling order is drawing order: moving the back box last puts it on top.
        log.Clear();
        back.SetAsLastSibling();
        host.Tap(new Vec2(550, 500));
        Assert.Contains("click Back", log);
        Assert.DoesNotContain("click Front", log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_parent_that_handles_them()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var button = UiBuilder.Box(canvas, "Button", new Vec2(500, 500), new Vec2(200, 80));
        // The icon spans x 430 to 470 on screen, so the tap at 450 hits it and not the bare
        // button.
        var icon = UiBuilder.Box(button, "Icon", new Vec2(-50, 0), new Vec2(40, 40));
        var clicks = 0;
        button.Add<Button>().OnClick.AddListener(() => clicks++);

        host.Tap(new Vec2(450, 500));

        // The raycast result stays the icon, although the click is handled by its parent.
        Assert.Equal(icon, host.World.EventSystem.Pointer.PointerCurrentRaycast);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(500f, 500f, 1)]
    [InlineData(800f, 500f, 0)]
    [InlineData(1200f, 500f, 0)]
    public void A_click_needs_the_release_over_the_pressed_object(float releaseX, float releaseY, int expectedClicks)
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var clicks = new List<string>();
        var a = UiBuilder.Box(canvas, "A", new Vec2(500, 500), new Vec2(200, 200));
        var b = UiBuilder.Box(canvas, "B", new Vec2(800, 500), new Vec2(200, 200));
        a.Add<Button>().OnClick.AddListener(() => clicks.Add("A"));
        b.Add<Button>().OnClick.AddListener(() => clicks.Add("B"));

        host.PointerDown(new Vec2(500, 500));
        // The pointer ends over A itself, over B (700 to 900), or over nothing.
        host.PointerMove(new Vec2(releaseX, releaseY), 5);
        host.PointerUp();

        Assert.Equal(expectedClicks, clicks.Count);
        // B was never pressed, so a release over it must not count as its click.
        Assert.DoesNotContain("B", clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_looks_disabled()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var o = UiBuilder.Box(canvas, "Run", new Vec2(500, 500), new Vec2(200, 200));
        var button = o.Add<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;

        host.Tap(new Vec2(500, 500));
        Assert.Equal(0, clicks);
        // The box is the only thing drawn, so command 0 is its image, at half alpha while the
        // button is disabled.
        Assert.Equal(0.5f, host.World.Ui.BuildDrawList()[0].Color.A, 3);

        button.Interactable = true;
        host.Tap(new Vec2(500, 500));
        // One and not two: the tap made while disabled is dropped, not kept for later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Moving_ten_pixels_while_held_starts_a_drag_and_cancels_the_click()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var log = new List<string>();
        var view = UiBuilder.Box(canvas, "View", new Vec2(500, 500), new Vec2(600, 400));
        view.Add<EventRecorder>().Log = log;
        var item = UiBuilder.Box(view, "Item", new Vec2(0, 0), new Vec2(100, 100));
        var clicks = 0;
        // The view handles drags and the item inside it handles clicks, so one press can end in
        // either of the two.
        item.Add<Button>().OnClick.AddListener(() => clicks++);

        // Nine pixels: still a click.
        host.PointerDown(new Vec2(500, 500));
        host.PointerMove(new Vec2(509, 500), 3);
        host.PointerUp();
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("begin-drag View", log);

        // Ten pixels: a drag of the view; the item gets its release but no click.
        host.PointerDown(new Vec2(500, 500));
        // In three steps the pointer passes about 503.3 and 506.7 and reaches the ten pixels only
        // at 510: that step gives begin-drag and the first drag, and the two steps to 530 give the
        // other two.
        host.PointerMove(new Vec2(510, 500), 3);
        host.PointerMove(new Vec2(530, 500), 2);
        // 530 is still inside the item (450 to 550), so it is the drag, not a release elsewhere,
        // that stops the click.
        host.PointerUp();
        Assert.Equal(1, clicks);
        Assert.Equal(["begin-drag View", "drag View", "drag View", "drag View", "end-drag View"], log.FindAll(static s => s.Contains("drag", StringComparison.Ordinal)));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_also_while_the_button_is_held()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var log = new List<string>();
        var a = UiBuilder.Box(canvas, "A", new Vec2(500, 500), new Vec2(100, 100));
        var b = UiBuilder.Box(canvas, "B", new Vec2(700, 500), new Vec2(100, 100));
        a.Add<EventRecorder>().Log = log;
        b.Add<EventRecorder>().Log = log;

        host.PointerDown(new Vec2(500, 500));
        // A ends at 550 and B starts at 650, so the path crosses a gap and A's exit comes before
        // B's enter.
        host.PointerMove(new Vec2(700, 500), 4);
        host.PointerMove(new Vec2(1000, 500), 2);
        host.PointerUp();

        // The release goes to A, which took the press, though the pointer is over nothing by then.
        // Drag lines are filtered out because the recorders log those too.
        Assert.Equal(["enter A", "down A", "exit A", "enter B", "exit B", "up A"], log.FindAll(static s => !s.Contains("drag", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var o = UiBuilder.Box(canvas, "Bad", new Vec2(500, 500), new Vec2(100, 100));
        var button = o.Add<Button>();
        var after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));

        host.Tap(new Vec2(500, 500));
        // The throwing listener is removed first, so the second tap shows whether clicks are still
        // delivered after the failure.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => after++);
        host.Tap(new Vec2(500, 500));

        Assert.Contains(host.Messages, m => m.Type == Logging.LogType.Exception && m.Text.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(1, after);
    }

    [Fact]
    public void Hidden_and_destroyed_objects_take_no_pointer()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var back = UiBuilder.Box(canvas, "Back", new Vec2(500, 500), new Vec2(300, 300));
        var front = UiBuilder.Box(canvas, "Front", new Vec2(500, 500), new Vec2(300, 300));
        var clicks = new List<string>();
        back.Add<Button>().OnClick.AddListener(() => clicks.Add("back"));
        front.Add<Button>().OnClick.AddListener(() => clicks.Add("front"));

        front.SetActive(false);
        host.Tap(new Vec2(500, 500));
        front.SetActive(true);
        host.Tap(new Vec2(500, 500));
        GameObject.Destroy(front);
        host.Tap(new Vec2(500, 500));

        // The boxes coincide and Front is drawn on top, so Back gets a tap only while Front is
        // inactive or destroyed.
        Assert.Equal(["back", "front", "back"], clicks);
    }
}
