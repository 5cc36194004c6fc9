/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle, and how that
 * rectangle behaves when its parent resizes, when it is moved in world space, reparented or
 * cloned, and when the canvas scales with the window. Tests that read only parent-relative values
 * run no frame; those that use world positions or the canvas scale run one first.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent 400×200 with its pivot at its centre, so its local rect is (-200, -100) to (200, 100).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 0f, 0f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 0f, 0f, 100f, 50f, -200f, 100f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, -190f, 80f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 0f, 0f, 380f, 160f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 5f, 5f, -20f, -40f, -195f, -95f, 380f, 160f)]
    [InlineData(1f, 0f, 1f, 1f, 1f, 0.5f, 0f, 0f, 30f, 0f, 200f, 0f, 30f, 200f)]
    [InlineData(0f, 0f, 0f, 0f, 0.5f, 0.5f, 0f, 0f, 80f, 80f, -200f, -100f, 80f, 80f)]
    public void Anchors_and_pivot_place_and_size_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float deltaX, float deltaY, float expectLocalX, float expectLocalY, float expectW, float expectH)
    {
        var (_, canvas) = UiBuilder.NewScreen();
        var parent = GameObject.CreateChild(canvas, "Parent", new RectTransform { SizeDelta = new Vec2(400, 200) });
        var child = GameObject.CreateChild(parent, "Child", new RectTransform
        {
            AnchorMin = new Vec2(minX, minY),
            AnchorMax = new Vec2(maxX, maxY),
            Pivot = new Vec2(pivotX, pivotY),
            AnchoredPosition = new Vec2(posX, posY),
            SizeDelta = new Vec2(deltaX, deltaY),
        });
        var rt = child.Rect();

        // The anchored position is added to the point that the pivot picks between the two
        // anchors. With anchors (0, 0) to (1, 1), pivot (0, 0) and position (5, 5), that is −200 +
        // 5 = −195 and −100 + 5 = −95.
        Assert.Equal(new Vec3(expectLocalX, expectLocalY, 0), rt.LocalPosition);
        // The size is the anchor span times the parent's size plus the size delta: a full stretch
        // with (−20, −40) gives 380 by 160, and equal anchors leave just the delta.
        Assert.Equal(new Vec2(expectW, expectH), rt.Size);
        // The child's own rect is measured from its pivot: 100 by 50 with pivot (0, 1) starts at
        // (0, −50).
        Assert.Equal(new LocalRect(-expectW * pivotX, -expectH * pivotY, expectW, expectH), rt.Rect);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_resizes()
    {
        var (_, canvas) = UiBuilder.NewScreen();
        var parent = GameObject.CreateChild(canvas, "Parent", new RectTransform { SizeDelta = new Vec2(400, 200) });
        var child = GameObject.CreateChild(parent, "Child", new RectTransform
        {
            AnchorMin = new Vec2(1, 1),
            AnchorMax = new Vec2(1, 1),
            Pivot = new Vec2(1, 1),
            SizeDelta = new Vec2(50, 50),
        });
        // The band stretches in x only: its width is the parent's less 10, while equal y anchors
        // keep its height at 20.
        var band = GameObject.CreateChild(parent, "Band", new RectTransform { AnchorMin = new Vec2(0, 0), AnchorMax = new Vec2(1, 0), SizeDelta = new Vec2(-10, 20) });

        parent.Rect().SizeDelta = new Vec2(600, 300);

        // The child sits on the parent's upper right corner, which moves from (200, 100) to (300,
        // 150) in the parent's centred coordinates.
        Assert.Equal(new Vec3(300, 150, 0), child.Rect().LocalPosition);
        Assert.Equal(new Vec2(590, 20), band.Rect().Size);
    }

    [Fact]
    public void Setting_the_world_position_moves_the_anchored_position()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        host.Frame();
        var parent = UiBuilder.Box(canvas, "Parent", new Vec2(960, 540), new Vec2(400, 200));
        var child = GameObject.CreateChild(parent, "Child", new RectTransform { AnchorMin = Vec2.Zero, AnchorMax = Vec2.Zero, SizeDelta = new Vec2(10, 10) });

        // Overlay world space is pixels from the bottom left; the parent's lower-left corner is at (760, 440).
        child.Rect().Position = new Vec3(800, 460, 0);

        // Both anchors are at the parent's lower-left corner, so the offset is 800 − 760 = 40 and
        // 460 − 440 = 20.
        Assert.Equal(new Vec2(40, 20), child.Rect().AnchoredPosition);
        Assert.Equal(new Vec3(800, 460, 0), child.Rect().Position);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_a_clone_keeps_the_layout()
    {
        var (host, canvas) = UiBuilder.NewScreen();
        host.Frame();
        var a = UiBuilder.Box(canvas, "A", new Vec2(500, 500), new Vec2(200, 200));
        var b = UiBuilder.Box(canvas, "B", new Vec2(1400, 300), new Vec2(300, 100));
        var item = UiBuilder.Box(a, "Item", new Vec2(10, 20), new Vec2(30, 30));
        item.Rect().Pivot = new Vec2(0, 1);
        var before = item.Rect().Position;

        // A and B have different centres, so the anchored position must change for the item to
        // stay where it is: in x from 10 to 510 − 1400 = −890.
        item.SetParent(b, worldPositionStays: true);
        // The clone is made under the same parent after the move, so its layout values can be
        // compared directly with the item's.
        var clone = GameObject.Instantiate(item, b);

        Assert.Equal(before.X, item.Rect().Position.X, 3);
        Assert.Equal(before.Y, item.Rect().Position.Y, 3);
        var c = clone.Rect();
        Assert.IsType<RectTransform>(clone.Transform);
        Assert.Equal(item.Rect().AnchoredPosition, c.AnchoredPosition);
        Assert.Equal(new Vec2(0, 1), c.Pivot);
        Assert.Equal(new Vec2(30, 30), c.SizeDelta);
    }

    /// <summary>
    /// The scale is the geometric mean of the width and height ratios: 2560 by 1080 gives √(1.3333
    /// × 1) = 1.1547.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1f)]
    [InlineData(1280f, 720f, 0.6667f)]
    [InlineData(3840f, 2160f, 2f)]
    [InlineData(1920f, 1200f, 1.0541f)]
    [InlineData(1024f, 768f, 0.6158f)]
    [InlineData(2560f, 1080f, 1.1547f)]
    public void Canvas_scales_from_1920x1080_matching_width_and_height_halfway(float w, float h, float expectScale)
    {
        var (host, canvas) = UiBuilder.NewScreen(w, h);
        host.Frame();
        var c = canvas.GetComponent<Canvas>()!;

        Assert.Equal(expectScale, c.ScaleFactor, 3);
        // Canvas units times the scale give window pixels, so a 2560 px window is about 2217 units
        // wide. The expected scale is rounded to four decimals, so only whole units are compared.
        Assert.Equal(w / expectScale, canvas.Rect().Size.X, 0);
        Assert.Equal(h / expectScale, canvas.Rect().Size.Y, 0);

        // A full-screen panel covers the window exactly, whatever its shape.
        var panel = GameObject.CreateChild(canvas, "Panel", new RectTransform());
        panel.Rect().Stretch();
        panel.AddComponent<Image>();
        var list = host.World.Ui.BuildDrawList();
        // Draw rectangles are in window pixels, so the panel must measure w by h and not the
        // canvas size in units.
        var r = list[0].Rect;
        Assert.Equal(0f, r.X, 2);
        Assert.Equal(0f, r.Y, 2);
        Assert.Equal(w, r.Width, 1);
        Assert.Equal(h, r.Height, 1);
    }
}
