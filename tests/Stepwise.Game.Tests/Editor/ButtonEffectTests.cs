/*
 * Exercises ButtonEffect, which answers a tap with a wobble of about a quarter of a second and
 * raises OnClick only when that ends. Make builds a headless host with one button on a canvas and
 * a list to which each click adds its time since the press. The tests tap the button, run frames
 * and look at that list, the button's scale and its IsClick flag, which is set while a wobble
 * runs.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;

namespace Stepwise.Game.Tests.Editor;

/// <summary>The wobble-then-click button, clicked with the scripted pointer.</summary>
public sealed class ButtonEffectTests
{
    private const float Frame = 1f / 100f;

    [Fact]
    public void The_click_comes_after_the_wobble_not_at_once()
    {
        var (host, button, clicks) = Make();
        var at = EditorFixture.Centre((RectTransform)button.Transform);

        host.Tap(at);
        Assert.Empty(clicks);
        Assert.True(button.IsClick);
        host.RunSeconds(0.1);
        Assert.NotEqual(Vec3.One, button.Transform.LocalScale);
        Assert.Empty(clicks);

        host.RunUntil(() => clicks.Count > 0, 1);
        // The range is in seconds from the frame of the press and leaves a few frames of 0.01 s
        // around the wobble's length.
        Assert.InRange(clicks[0], 0.24, 0.28);
        Assert.Equal(Vec3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void The_frames_of_a_wobble_after_the_tap_build_nothing()
    {
        var (host, button, clicks) = Make();
        var at = EditorFixture.Centre((RectTransform)button.Transform);

        // A first wobble makes the tweens' pool; the second is measured from the frame after its tap.
        host.Tap(at);
        host.RunUntil(() => clicks.Count > 0, 1);
        host.Tap(at);
        Assert.True(button.IsClick);
        var allocating = 0;
        for (var i = 0; i < 60 && clicks.Count < 2; i++)
        {
            // The counter covers this thread only, so work on other threads can't disturb it. The
            // frame that raises the second click is left out, as the test's own listener runs in
            // it and its list may grow. The limit of 60 frames ends the loop if no click comes.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            allocating += GC.GetAllocatedBytesForCurrentThread() > before && clicks.Count < 2 ? 1 : 0;
        }

        Assert.Equal(2, clicks.Count);
        Assert.Equal(0, allocating);
    }

    [Fact]
    public void Two_clicks_a_tenth_apart_make_one_wobble_and_one_click_and_a_later_one_a_second()
    {
        var (host, button, clicks) = Make();
        var at = EditorFixture.Centre((RectTransform)button.Transform);

        host.Tap(at);
        // At 0.08 s the first wobble is still running, so the second tap is swallowed: it neither
        // restarts the wobble nor queues a click.
        host.RunSeconds(0.08);
        host.Tap(at);
        host.RunSeconds(0.5);
        Assert.Single(clicks);

        host.Tap(at);
        host.RunSeconds(0.5);
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_wobble_cut_off_by_hiding_the_button_is_reset_when_it_shows_again()
    {
        var (host, button, clicks) = Make();
        var at = EditorFixture.Centre((RectTransform)button.Transform);
        host.Tap(at);
        host.RunSeconds(0.06);
        Assert.NotEqual(Vec3.One, button.Transform.LocalScale);

        button.GameObject.SetActive(false);
        // Hidden for longer than a whole wobble, so a click that was merely delayed would show up.
        // The cut-off one is dropped for good, and the last tap shows that the button isn't stuck.
        host.RunSeconds(0.5);
        button.GameObject.SetActive(true);
        host.Frame();

        Assert.False(button.IsClick);
        Assert.Equal(Vec3.One, button.Transform.LocalScale);
        Assert.Empty(clicks);

        host.Tap(at);
        host.RunSeconds(0.4);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_level_item_carries_the_effect()
    {
        var host = new HeadlessHost(Frame);
        host.World.MakeCurrent();
        // Registration comes before loading, so that the game's component types in the template
        // can be found by name.
        ComponentRegistry.RegisterAssembly(typeof(ButtonEffect).Assembly);
        var item = SceneLoader.LoadTemplate(host.World, "Prefabs/UI/LevelItem");

        Assert.NotNull(item.GetComponent<ButtonEffect>());
        foreach (var look in new[] { "bg_yx", "bg_dq", "bg_wx" })
        {
            Assert.NotNull(item.Find(look + "/Text")?.GetComponent<Label>());
        }
    }

    /// <summary>
    /// The listener captures the variable start, not its value, so the time assigned at the end is
    /// the one it subtracts. One frame runs first, and start is set a frame ahead because a tap is
    /// handled in the next frame.
    /// </summary>
    private static (HeadlessHost Host, ButtonEffect Button, List<double> Clicks) Make()
    {
        var host = new HeadlessHost(Frame);
        host.World.MakeCurrent();
        var canvas = new GameObject(host.World, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        var obj = GameObject.CreateChild(canvas, "Run", new RectTransform());
        ((RectTransform)obj.Transform).SizeDelta = new Vec2(200f, 120f);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<ButtonEffect>();
        var clicks = new List<double>();
        var start = 0.0;
        button.OnClick.AddListener(() => clicks.Add(host.World.Clock.UnscaledTime - start));
        host.Frame();

        // Times are measured from the frame of the press.
        host.Input.PointerPosition = EditorFixture.Centre((RectTransform)obj.Transform);
        start = host.World.Clock.UnscaledTime + Frame;
        return (host, button, clicks);
    }
}
