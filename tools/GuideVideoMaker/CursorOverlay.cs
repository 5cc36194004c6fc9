/*
 * Paints straight into an RGBA buffer by testing pixel centres against shapes. Draw lays down the
 * ring first, so the arrow covers it, then colours each pixel near the arrow from two answers:
 * whether it lies inside the outline (Inside) and how far the nearest edge is (EdgeDistance).
 * Blend does the writing and checks no bounds, so the loops calling it must stay clipped to the
 * frame.
 */
namespace Stepwise.GuideVideoMaker;

/// <summary>
/// Draws the pointer into a captured frame: the window has no cursor of its own when the pointer
/// is scripted, and a guide without a visible hand would show blocks moving by themselves.
/// </summary>
public static class CursorOverlay
{
    // An arrow with its tip at (0, 0), in pixels at a scale of 1.
    private static readonly (float X, float Y)[] _arrow =
    [
        (0f, 0f), (0f, 25f), (6f, 19.5f), (10.5f, 30f), (15f, 28f), (10.5f, 17.5f), (18f, 17.5f),
    ];

    /// <summary>Draws the arrow at (<paramref name="x"/>, <paramref name="y"/>), with a ring under its tip while pressed.</summary>
    public static void Draw(byte[] rgba, int width, int height, float x, float y, bool pressed, float scale)
    {
        if (pressed)
        {
            Ring(rgba, width, height, x, y, 20f * scale, 4f * scale);
        }

        var outline = 1.8f * scale;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var poly = new (float X, float Y)[_arrow.Length];
        for (var i = 0; i < _arrow.Length; i++)
        {
            poly[i] = (x + (_arrow[i].X * scale), y + (_arrow[i].Y * scale));
            minX = MathF.Min(minX, poly[i].X);
            minY = MathF.Min(minY, poly[i].Y);
            maxX = MathF.Max(maxX, poly[i].X);
            maxY = MathF.Max(maxY, poly[i].Y);
        }

        // The margin covers the soft edge, which reaches 1.2 outlines out. Clipping keeps Blend
        // inside the buffer, and an arrow wholly off the frame gives an empty range.
        var x0 = Math.Max(0, (int)(minX - outline - 1));
        var x1 = Math.Min(width - 1, (int)(maxX + outline + 1));
        var y0 = Math.Max(0, (int)(minY - outline - 1));
        var y1 = Math.Min(height - 1, (int)(maxY + outline + 1));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var cx = px + 0.5f;
                var cy = py + 0.5f;
                var inside = Inside(poly, cx, cy);
                var edge = EdgeDistance(poly, cx, cy);
                // At scale 1 the outline is 1.8: inside pixels deeper than that are white, the
                // dark line runs from there to 1.08 outside, and a half-strength band to 2.16
                // softens the edge.
                if (inside && edge > outline)
                {
                    Blend(rgba, width, px, py, 255, 255, 255, 1f);
                }
                else if (inside || edge < outline * 0.6f)
                {
                    Blend(rgba, width, px, py, 40, 44, 66, 1f);
                }
                else if (edge < outline * 1.2f)
                {
                    Blend(rgba, width, px, py, 40, 44, 66, 0.5f);
                }
            }
        }
    }

    /// <summary>
    /// The thickness extends to both sides of the radius: 20 and 4 give a strong band from 16 to 24
    /// around a faint disc.
    /// </summary>
    private static void Ring(byte[] rgba, int width, int height, float x, float y, float radius, float thickness)
    {
        var r = radius + thickness;
        var x0 = Math.Max(0, (int)(x - r));
        var x1 = Math.Min(width - 1, (int)(x + r));
        var y0 = Math.Max(0, (int)(y - r));
        var y1 = Math.Min(height - 1, (int)(y + r));
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var d = MathF.Sqrt(((px + 0.5f - x) * (px + 0.5f - x)) + ((py + 0.5f - y) * (py + 0.5f - y)));
                if (d < radius - thickness)
                {
                    Blend(rgba, width, px, py, 255, 214, 64, 0.3f);
                }
                else if (d < radius + thickness)
                {
                    Blend(rgba, width, px, py, 255, 196, 48, 0.85f);
                }
            }
        }
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed to the right of the point, and an odd count means
    /// inside. The first condition skips horizontal edges, so the division never meets a zero
    /// height.
    /// </summary>
    private static bool Inside((float X, float Y)[] poly, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > y) != (poly[j].Y > y)
                && x < ((poly[j].X - poly[i].X) * (y - poly[i].Y) / (poly[j].Y - poly[i].Y)) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// Projects the point on each edge and clamps to its ends. For the edge (0,0) to (0,25) and the
    /// point (3,30), t is 1.2, clamped to 1, and the distance is about 5.83. Neighbouring points
    /// must differ, or t becomes 0/0.
    /// </summary>
    private static float EdgeDistance((float X, float Y)[] poly, float x, float y)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var (ax, ay) = poly[j];
            var (bx, by) = poly[i];
            var dx = bx - ax;
            var dy = by - ay;
            var t = Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
            var ex = ax + (t * dx) - x;
            var ey = ay + (t * dy) - y;
            best = MathF.Min(best, MathF.Sqrt((ex * ex) + (ey * ey)));
        }

        return best;
    }

    /// <summary>
    /// Mixes the colour in by weight a and leaves the alpha byte alone. Fractions are cut off: 100
    /// mixed with 255 at 0.3 is 146.5, stored as 146.
    /// </summary>
    private static void Blend(byte[] rgba, int width, int x, int y, byte r, byte g, byte b, float a)
    {
        var i = ((y * width) + x) * 4;
        rgba[i] = (byte)((rgba[i] * (1f - a)) + (r * a));
        rgba[i + 1] = (byte)((rgba[i + 1] * (1f - a)) + (g * a));
        rgba[i + 2] = (byte)((rgba[i + 2] * (1f - a)) + (b * a));
    }
}
