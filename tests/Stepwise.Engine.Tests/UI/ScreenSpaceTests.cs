/*
 * Checks that screen points, given in pixels with y down, are mapped correctly onto UI rectangles
 * by ScreenSpace, on a camera canvas and on an overlay canvas. The camera tests start from
 * CameraScreen; the overlay tests start from UiBuilder.NewScreen. A test then adds a box, runs a
 * frame so that the canvas and layout are up to date, and probes points just inside and outside
 * the expected edges. Two tests also compare the draw list with the hit area, so that what is
 * drawn and what can be hit stay together.
 */
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

public class ScreenSpaceTests
{
    // A camera canvas: an orthographic camera of size 5 at (0, 0, -10) looking down +z.
    private static (Hosting.HeadlessHost Host, Camera Camera, GameObject Canvas) CameraScreen()
    {
        var host = new Hosting.HeadlessHost();
        host.World.ScreenSize = new Vec2(1920, 1080);
        var camObj = new GameObject(host.World, "UiCamera");
        camObj.Transform.LocalPosition = new Vec3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        // The RectTransform is handed to the constructor because the tests later read the canvas
        // and its children through rectangle geometry.
        var canvasObj = new GameObject(host.World, "Canvas", new RectTransform());
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // The camera stands at z -10 and looks along +z, so a distance of 10 puts the canvas plane
        // at z 0. The world positions expected below depend on this.
        canvas.PlaneDistance = 10;
        // The canvas takes its scale and place from the camera during a frame; without this one,
        // callers would get a canvas that is not fitted yet.
        host.Frame();
        return (host, cam, canvasObj);
    }

    [Fact]
    public void A_camera_canvas_fills_the_camera_view_and_hit_tests_go_through_the_camera()
    {
        var (host, cam, canvas) = CameraScreen();
        var slot = UiBuilder.Box(canvas, "Slot", new Vec2(960, 540), new Vec2(200, 100));
        // Replaces the position Box worked out. 860 units left of the centre is screen x 960 - 860
        // = 100, so the 200×100 slot covers x 0 to 200 and y 490 to 590.
        slot.Rect().AnchoredPosition = new Vec2(-860, 0);
        host.Frame();

        // 1080 canvas units span the camera's 10 world units of height.
        Assert.Equal(10f / 1080f, canvas.Transform.LocalScale.X, 5);
        Assert.Equal(new Vec3(0, 0, 0), canvas.Transform.Position);
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(slot.Rect(), new Vec2(100, 540), cam));
        // Five pixels inside the right and bottom edges; the next two points lie 5 px past the
        // right edge and 10 px below the bottom one.
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(slot.Rect(), new Vec2(195, 585), cam));
        Assert.False(ScreenSpace.RectangleContainsScreenPoint(slot.Rect(), new Vec2(205, 540), cam));
        Assert.False(ScreenSpace.RectangleContainsScreenPoint(slot.Rect(), new Vec2(100, 600), cam));

        var clicks = 0;
        slot.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Tap(new Vec2(100, 540));
        Assert.Equal(1, clicks);

        // The slot holds the only image, so its command comes first. Its rectangle is in screen
        // pixels from the top left, not in world units: y is 540 - 50 = 490.
        var cmd = host.World.Ui.BuildDrawList()[0];
        Assert.Equal(0f, cmd.Rect.X, 2);
        Assert.Equal(490f, cmd.Rect.Y, 2);
        Assert.Equal(200f, cmd.Rect.Width, 2);
    }

    [Fact]
    public void A_screen_point_becomes_a_world_point_in_the_rectangles_plane()
    {
        var (host, cam, canvas) = CameraScreen();
        var block = UiBuilder.Box(canvas, "Block", new Vec2(960, 540), new Vec2(100, 100));
        host.Frame();

        Assert.True(ScreenSpace.ScreenPointToWorldPointInRectangle(block.Rect(), new Vec2(1500, 270), cam, out var world));

        // 540 px right and 270 px up of the centre, at 10/1080 world units per pixel.
        Assert.Equal(5f, world.X, 3);
        Assert.Equal(2.5f, world.Y, 3);
        Assert.Equal(0f, world.Z, 3);

        // A dragged block's centre follows the pointer: move it to the world point and it lies under it.
        block.Rect().Position = world;
        // No frame runs between the move and this check, so setting Position must take effect at
        // once. The anchored position then reads in canvas units from the centre: 1500 - 960 = 540
        // and 540 - 270 = 270.
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(block.Rect(), new Vec2(1500, 270), cam));
        Assert.Equal(new Vec2(540, 270), block.Rect().AnchoredPosition);
    }

    [Fact]
    public void On_an_overlay_canvas_the_camera_passed_in_is_ignored()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var other = new GameObject(host.World, "Cam").AddComponent<Camera>();
        var box = UiBuilder.Box(canvas, "Box", new Vec2(300, 200), new Vec2(100, 100));
        host.Frame();

        // The box covers x 250 to 350 and y 150 to 250. Its centre is hit with an unrelated camera
        // and with none at all, while y 260 misses by 10 px.
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(box.Rect(), new Vec2(300, 200), other));
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(box.Rect(), new Vec2(300, 200)));
        Assert.False(ScreenSpace.RectangleContainsScreenPoint(box.Rect(), new Vec2(300, 260)));
    }

    [Fact]
    public void Turned_and_scaled_rectangles_are_hit_where_they_are_drawn()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var box = UiBuilder.Box(canvas, "Box", new Vec2(500, 500), new Vec2(200, 20));
        box.Transform.LocalEulerAngles = new Vec3(0, 0, 90);
        box.Transform.LocalScale = new Vec3(1.5f, 1, 1);
        host.Frame();

        // Turned a quarter, the 300×20 bar stands upright.
        Assert.True(ScreenSpace.RectangleContainsScreenPoint(box.Rect(), new Vec2(500, 630)));
        Assert.False(ScreenSpace.RectangleContainsScreenPoint(box.Rect(), new Vec2(600, 500)));
        var cmd = host.World.Ui.BuildDrawList()[0];
        // The command keeps the scaled size before the turn and carries the angle apart from it.
        // Either sign of the angle is accepted.
        Assert.Equal(new Vec2(300, 20), new Vec2(MathF.Round(cmd.Size.X), MathF.Round(cmd.Size.Y)));
        Assert.Equal(90f, MathF.Abs(cmd.Rotation), 2);
    }
}
