/*
 * Projects local rectangles through an element's world matrix and the current camera, and appends
 * the results to a draw list. UiSystem sets Camera and Clip for each canvas as it walks the tree,
 * and sets List before painting. Quad and TextLine share Placed, which gets position, size,
 * rotation and scale from Project; Bounds goes straight to Corners, so hit tests can use it
 * without a list.
 */
namespace Stepwise.Engine.UI;

/// <summary>Turns elements' local rectangles into screen-space draw commands for one canvas.</summary>
internal sealed class UiPainter
{
    private readonly World _world;

    public UiPainter(World world) => _world = world;

    public DrawList List { get; set; } = null!;

    public Camera? Camera { get; set; }

    /// <summary>
    /// Null means unclipped. UiSystem narrows it below each clipping rectangle and restores it
    /// afterwards, and each command takes the value current when it is made.
    /// </summary>
    public ScreenRect? Clip { get; set; }

    public ITextMeasurer Measurer => _world.TextMeasurer;

    public void Quad(Graphic g, LocalRect r, DrawKind kind, object? texture, float cornerRadius)
    {
        if (Placed(g, r, out var command, out var unit))
        {
            // The radius is given in local units, so it is scaled to the screen like the rectangle
            // itself.
            List.Add(command with { Kind = kind, Texture = texture, CornerRadius = cornerRadius * unit });
        }
    }

    public void TextLine(Graphic g, LocalRect r, string text, string font, float fontSize)
    {
        if (Placed(g, r, out var command, out var unit))
        {
            List.Add(command with { Kind = DrawKind.Text, Text = text, Font = font, FontSize = fontSize * unit });
        }
    }

    // The part every command shares: where the element is on the screen, its colour, the clip;
    // false for an element that is wholly transparent, which draws nothing.
    private bool Placed(Graphic g, LocalRect r, out DrawCommand command, out float unit)
    {
        var color = g.DrawColor;
        // Tested before projecting, so invisible elements cost no matrix work.
        if (color.A <= 0f)
        {
            command = default;
            unit = 0f;
            return false;
        }

        Project(g.RectTransform, r, out var center, out var size, out var rotation, out unit);
        command = new DrawCommand { Center = center, Size = size, Rotation = rotation, Color = color, Clip = Clip, Source = g.GameObject };
        return true;
    }

    /// <summary>The axis-aligned screen bounds of a rectangle.</summary>
    public ScreenRect Bounds(RectTransform rt)
    {
        Span<Vec2> s = stackalloc Vec2[4];
        Corners(rt, rt.Rect, s);
        // The box encloses all four projected corners, so a rotated rectangle gets bounds larger
        // than itself.
        return ScreenRect.Bounding(s[0], s[1], s[2], s[3]);
    }

    private void Project(RectTransform rt, LocalRect r, out Vec2 center, out Vec2 size, out float rotation, out float unit)
    {
        Span<Vec2> s = stackalloc Vec2[4];
        Corners(rt, r, s);
        center = (s[0] + s[1] + s[2] + s[3]) * 0.25f;
        var top = s[2] - s[1];
        var side = s[1] - s[0];
        // Width and height are edge lengths, so they do not change when the element is rotated.
        size = new Vec2(top.Length(), side.Length());
        // Degrees, from the direction of the top edge. A nearly level edge snaps to exactly 0, but
        // one pointing left does not and comes out near 180 or -180.
        rotation = MathF.Abs(top.Y) < 1e-4f && top.X >= 0f ? 0f : MathF.Atan2(top.Y, top.X) * 180f / MathF.PI;
        // Screen units per local unit: a height of 50 shown as 100 gives 2, so a font size of 12
        // is drawn at 24. Width is used when the height is zero, and 1 when both are.
        unit = r.Height > 0f ? size.Y / r.Height : r.Width > 0f ? size.X / r.Width : 1f;
    }

    private void Corners(RectTransform rt, LocalRect r, Span<Vec2> screen)
    {
        var m = rt.LocalToWorldMatrix;
        // The order is low-left, high-left, high-right, low-right in local space; Project relies
        // on it to pick the top and side edges.
        screen[0] = ScreenSpace.WorldToScreenPoint(_world, Camera, Vec3.Transform(new Vec3(r.X, r.Y, 0f), m));
        screen[1] = ScreenSpace.WorldToScreenPoint(_world, Camera, Vec3.Transform(new Vec3(r.X, r.YMax, 0f), m));
        screen[2] = ScreenSpace.WorldToScreenPoint(_world, Camera, Vec3.Transform(new Vec3(r.XMax, r.YMax, 0f), m));
        screen[3] = ScreenSpace.WorldToScreenPoint(_world, Camera, Vec3.Transform(new Vec3(r.XMax, r.Y, 0f), m));
    }
}
