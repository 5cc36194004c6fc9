/*
 * Measures, by counting allocated bytes, that a texture handed to Prepare costs nothing in the
 * frame that first draws it. One eight-frame run holds a picture shown throughout and two hidden
 * ones, of which only one is prepared. The FrameDrawn callback closes the count for the frame just
 * drawn, makes the change for the next one and starts a new count. The screenshot then shows that
 * both late pictures really were drawn.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Raylib.Tests;

public class TexturePrepareTests
{
    [WindowFact]
    public void A_prepared_texture_is_drawn_the_first_time_without_building_anything()
    {
        var host = new HeadlessHost();
        var world = host.World;
        TestScene.Build(world);
        var canvas = TestScene.AddButton(world).GameObject.Parent!;

        // One picture drawn from the first frame, so drawing pictures at all is nothing new later.
        Square(canvas, "Warm", new Vec2(0.2f, 0.7f), Solid(40, 200, 60));
        var prepared = Solid(40, 60, 230);
        var preparedImage = Square(canvas, "Prepared", new Vec2(0.5f, 0.7f), prepared);
        var unpreparedImage = Square(canvas, "Unprepared", new Vec2(0.8f, 0.7f), Solid(230, 40, 40));
        preparedImage.SetActive(false);
        unpreparedImage.SetActive(false);

        var path = Artifacts.PathOf("texture-prepare.png");
        // Indexed by FrameCount, which reaches 8 here, hence nine slots.
        var bytes = new long[9];
        var before = 0L;
        var runner = new RaylibHost(world, new HostOptions { Width = 960, Height = 540, Frames = 8, ScreenshotPath = path, Audio = false })
        {
            FrameDrawn = h =>
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                // This is what the thread allocated between the end of the last callback and the
                // start of this one; the first entry also holds everything from before the run and
                // is not checked.
                bytes[h.FrameCount] = now - before;
                switch (h.FrameCount)
                {
                    // Preparing comes a frame before showing, so its cost cannot land in bytes[5].
                    case 3:
                        world.Renderer!.Prepare(prepared);
                        break;
                    case 4:
                        preparedImage.SetActive(true);
                        break;
                    case 6:
                        unpreparedImage.SetActive(true);
                        break;
                }

                // Read last, so that what Prepare and SetActive allocate in this callback is not
                // charged to the next frame.
                before = GC.GetAllocatedBytesForCurrentThread();
            },
        };
        Windows.RunToTheEnd(runner);

        // Frame 5 is the first to draw the prepared picture, frame 7 the first to draw the other.
        Assert.Equal(0, bytes[5]);
        Assert.True(bytes[7] > 0, "a picture drawn without being prepared is made in its first frame");
        var picture = Picture.Load(path);
        // Picture rows count from the top: anchor (0.5, 0.7) in 960×540 is x = 480 and y = 0.3 ×
        // 540 = 162.
        var blue = picture.At(480, 162);
        Assert.True(Picture.IsBlue(blue), $"the prepared picture shows: {blue}");
        Assert.True(Picture.IsRed(picture.At(768, 162)), "the other picture shows too");
    }

    private static Texture2D Solid(byte r, byte g, byte b)
    {
        var t = new Texture2D(4, 4);
        // Four bytes a pixel, red, green, blue and alpha, so 4×4 pixels take 64 bytes in 16 steps.
        for (var i = 0; i < t.Pixels!.Length; i += 4)
        {
            (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = (r, g, b, 255);
        }

        t.Apply();
        return t;
    }

    private static GameObject Square(GameObject canvas, string name, Vec2 anchor, Texture2D texture)
    {
        var o = GameObject.CreateChild(canvas, name, new RectTransform());
        var rt = (RectTransform)o.Transform;
        rt.SetAnchors(anchor);
        rt.SizeDelta = new Vec2(120f, 120f);
        o.AddComponent<Image>().Texture = texture;
        return o;
    }
}
