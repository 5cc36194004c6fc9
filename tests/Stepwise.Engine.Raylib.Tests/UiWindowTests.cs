/*
 * Checks the UI as it comes out of a real window, along with the arithmetic behind its rounded
 * corners. The window tests build a world, note an element's screen rectangle in FrameDrawn while
 * the host runs, and use it once the run is over. Two of them probe the saved screenshot at points
 * worked out from that rectangle. The click test instead sends a mouse press through xdotool to
 * the rectangle's centre and counts what reaches the handler.
 */
using System.Diagnostics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Raylib.Tests;

public class UiWindowTests
{
    /// <summary>
    /// Gives the upright box around the element's four corners in window pixels, with y growing
    /// downwards, so it can index a screenshot directly.
    /// </summary>
    private static ScreenRect ScreenRectOf(GameObject obj)
    {
        Span<Vec2> corners = stackalloc Vec2[4];
        ((RectTransform)obj.Transform).GetScreenCorners(null, corners);
        return ScreenRect.Bounding(corners[0], corners[1], corners[2], corners[3]);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(8.7f)]
    [InlineData(24f)]
    [InlineData(68f)]
    [InlineData(400f)]
    public void A_rounded_corner_gets_the_fewest_segments_within_half_a_pixel(float radius)
    {
        // A quarter circle cut into n chords turns 90/n degrees a chord, and the middle of a chord
        // lies r × (1 - cos(45°/n)) inside the arc. For r = 24, three segments stray 0.82 pixels
        // and four stray 0.46, so four is the answer.
        static float Stray(float r, int n) => r * (1f - MathF.Cos(MathF.PI / 4f / n));
        var n = UiRenderer.CornerSegments(radius);
        Assert.InRange(n, 2, 16);
        // At the upper limit of 16 the half pixel may be exceeded, since no more segments are to
        // be had; a radius of 400 needs just 16 and strays 0.48.
        Assert.True(n == 16 || Stray(radius, n) <= 0.5f, $"{n} segments stray {Stray(radius, n)} px from a {radius} px corner");
        // One segment fewer must stray too far, or the count is not the smallest; 2 is exempt as
        // the lower limit.
        Assert.True(n == 2 || Stray(radius, n - 1) > 0.5f, $"{n - 1} segments would do for a {radius} px corner");
    }

    [WindowFact]
    public void The_test_scene_with_its_chinese_button_looks_right()
    {
        var host = new HeadlessHost();
        var world = host.World;
        TestScene.Build(world);
        var button = TestScene.AddButton(world);
        var path = Artifacts.PathOf("test-scene-ui.png");
        ScreenRect rect = default;
        var runner = new RaylibHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 4, ScreenshotPath = path, Audio = false })
        {
            FrameDrawn = _ => rect = ScreenRectOf(button.GameObject),
        };
        Windows.RunToTheEnd(runner);
        var picture = Picture.Load(path);

        // The canvas scales the 420×130 reference button to a 1280×720 window by 2/3.
        Assert.InRange(rect.Width, 275, 285);
        // 130 × 2/3 is about 87 pixels, and 420 × 2/3 is 280 for the width above.
        Assert.InRange(rect.Height, 82, 92);
        Assert.InRange(rect.X + (rect.Width / 2), 635, 645);
        Assert.True(rect.Y > 500, $"the button should sit near the bottom, not at {rect}");

        // Orange inside, away from the label; corners rounded (the very corner shows what is behind).
        var inside = picture.At((int)rect.X + 14, (int)(rect.Y + (rect.Height / 2)));
        Assert.True(inside.R > 220 && inside.G is > 120 and < 180 && inside.B < 70, $"button body is {inside}");
        // The radius of 40 becomes about 27 pixels, which leaves the arc some 11 pixels from the
        // box's corner, so a point one pixel in is well outside it.
        var corner = picture.At((int)rect.X + 1, (int)rect.Y + 1);
        Assert.False(corner.R > 220 && corner.G is > 120 and < 180 && corner.B < 70, $"the corner {corner} should be rounded off");

        // The label's four characters are drawn in white, centred on the button.
        var white = picture.Centroid(static p => p.R > 235 && p.G > 235 && p.B > 235);
        Assert.True(white.Count > 400, $"{white.Count} white label pixels");
        Assert.InRange(white.X, rect.X + (rect.Width / 2) - 12, rect.X + (rect.Width / 2) + 12);
        Assert.InRange(white.Y, rect.Y + (rect.Height / 2) - 12, rect.Y + (rect.Height / 2) + 12);
        Assert.True(runner.FrameCount == 4);

        // The 3D scene is still there behind the UI.
        Assert.True(picture.Centroid(Picture.IsRed).Count > 2000);
        Assert.True(picture.Centroid(Picture.IsBlue).Count > 2000);
    }

    [WindowFact]
    public void A_real_mouse_click_on_the_button_reaches_its_click_handler()
    {
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "xdotool is needed (scripts/setup.sh installs it)");
        var host = new HeadlessHost();
        var world = host.World;
        TestScene.Build(world);
        var button = TestScene.AddButton(world, "开始");
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            // Quitting ends the run as soon as the click arrives; without a click it goes on to
            // frame 600 and the count stays 0.
            clicks++;
            world.Quit();
        });
        // The process id keeps xdotool's search by name from finding the window of another run.
        var title = $"stepwise-click-{Environment.ProcessId}";

        // Press and release a few frames apart, as a hand does: the window is read once a frame.
        Process? xdotool = null;
        var runner = new RaylibHost(world, new HostOptions { Title = title, Width = 960, Height = 540, Frames = 600, Audio = false })
        {
            FrameDrawn = h =>
            {
                // Started once, after ten frames, and not waited for here: the window has to go on
                // drawing frames to notice the press and the release.
                if (h.FrameCount == 10)
                {
                    var r = ScreenRectOf(button.GameObject);
                    var x = (int)(r.X + (r.Width / 2));
                    var y = (int)(r.Y + (r.Height / 2));
                    var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
                    // The %1 stands for the first window the search found, and with --window the
                    // coordinates count from that window's corner, as those of ScreenRectOf do.
                    foreach (var a in new[] { "search", "--sync", "--name", title, "mousemove", "--window", "%1", $"{x}", $"{y}", "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1" })
                    {
                        psi.ArgumentList.Add(a);
                    }

                    xdotool = Process.Start(psi);
                }
            },
        };
        Windows.RunToTheEnd(runner);
        xdotool?.WaitForExit(5000);
        Assert.True(clicks == 1, $"clicks: {clicks} after {runner.FrameCount} frames; xdotool said: {xdotool?.StandardError.ReadToEnd()}");
    }

    [WindowFact]
    public void A_scroll_view_shows_its_content_only_inside_its_viewport()
    {
        var host = new HeadlessHost();
        var world = host.World;
        // TestScene is left out on purpose of the count below: its red cube would add to the red
        // pixels.
        var canvasObj = new GameObject(world, "Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var viewObj = GameObject.CreateChild(canvasObj, "Scroll", new RectTransform());
        var viewRt = (RectTransform)viewObj.Transform;
        viewRt.SetAnchors(new Vec2(0.5f, 0.5f));
        viewRt.SizeDelta = new Vec2(600f, 300f);
        var scroll = viewObj.AddComponent<ScrollView>();
        var contentObj = GameObject.CreateChild(viewObj, "Content", new RectTransform());
        var contentRt = (RectTransform)contentObj.Transform;
        contentRt.SetAnchors(new Vec2(0.5f, 0.5f));
        // Larger than the 600×300 view both ways, so the view is filled to its edges and any
        // failure to clip shows as extra red.
        contentRt.SizeDelta = new Vec2(1600f, 900f);
        contentObj.AddComponent<Image>().Color = Color.FromBytes(230, 30, 30);
        scroll.Viewport = viewRt;
        scroll.Content = contentRt;
        var path = Artifacts.PathOf("scroll-clip.png");
        ScreenRect view = default;
        var runner = new RaylibHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 3, ScreenshotPath = path, Audio = false })
        {
            FrameDrawn = _ => view = ScreenRectOf(viewObj),
        };
        Windows.RunToTheEnd(runner);

        var picture = Picture.Load(path);
        var red = picture.Centroid(Picture.IsRed);
        var expected = (int)(view.Width * view.Height);
        // At a scale of 2/3 the view is 400×200, or 80,000 pixels, while the unclipped content
        // would cover about 640,000.
        Assert.InRange(red.Count, expected * 0.97, expected * 1.03);
        // The total alone would not notice a shifted clip, so points just inside the top left
        // corner, left of it and below the view are looked at too.
        Assert.True(Picture.IsRed(picture.At((int)(view.X + 3), (int)(view.Y + 3))));
        Assert.False(Picture.IsRed(picture.At((int)(view.X - 4), (int)(view.Y + 3))));
        Assert.False(Picture.IsRed(picture.At((int)(view.X + 3), (int)(view.Y + view.Height + 4))));
    }
}
