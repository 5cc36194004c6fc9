namespace Stepwise.IconMaker;

/// <summary>Signed distance shapes, in pixels with y down.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    public static Shape RoundRect(float cx, float cy, float halfW, float halfH, float radius) => (x, y) =>
    {
        var qx = MathF.Abs(x - cx) - halfW + radius;
        var qy = MathF.Abs(y - cy) - halfH + radius;
        var outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    /// <summary>A thick line from (ax, ay) to (bx, by) with round ends.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float halfWidth) => (x, y) =>
    {
        var px = x - ax;
        var py = y - ay;
        var dx = bx - ax;
        var dy = by - ay;
        var h = Math.Clamp(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        var ex = px - (dx * h);
        var ey = py - (dy * h);
        return MathF.Sqrt((ex * ex) + (ey * ey)) - halfWidth;
    };

    /// <summary>A convex polygon given clockwise or anticlockwise.</summary>
    public static Shape Polygon(params (float X, float Y)[] points) => (x, y) =>
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (ax, ay) = points[j];
            var (bx, by) = points[i];
            d = MathF.Min(d, Segment(ax, ay, bx, by, 0f)(x, y));
            if ((ay > y) != (by > y) && x < ((bx - ax) * (y - ay) / (by - ay)) + ax)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    };

    /// <summary>
    /// A thick arc around (cx, cy) of radius r from angle <paramref name="from"/> to
    /// <paramref name="to"/> degrees (0 = +x, growing clockwise on screen), with flat ends.
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float halfWidth, float from, float to) => (x, y) =>
    {
        var dx = x - cx;
        var dy = y - cy;
        var angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
        var a = Normalize(angle - from);
        var span = Normalize(to - from);
        var ring = MathF.Abs(MathF.Sqrt((dx * dx) + (dy * dy)) - r) - halfWidth;
        if (a <= span)
        {
            return ring;
        }

        // Past an end: the distance to the nearer end cap's square.
        var d1 = Cap(cx, cy, r, halfWidth, from)(x, y);
        var d2 = Cap(cx, cy, r, halfWidth, to)(x, y);
        return MathF.Max(ring, MathF.Min(d1, d2));
    };

    public static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(x, y));
        }

        return d;
    };

    public static Shape Subtract(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Shape Grow(Shape s, float by) => (x, y) => s(x, y) - by;

    public static Shape Offset(Shape s, float ox, float oy) => (x, y) => s(x - ox, y - oy);

    public static Shape MirrorX(Shape s, float width) => (x, y) => s(width - x, y);

    public static Shape MirrorY(Shape s, float height) => (x, y) => s(x, height - y);

    /// <summary>A point on the circle at <paramref name="degrees"/> (0 = +x, clockwise on screen).</summary>
    public static (float X, float Y) OnCircle(float cx, float cy, float r, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return (cx + (r * MathF.Cos(a)), cy + (r * MathF.Sin(a)));
    }

    private static Shape Cap(float cx, float cy, float r, float halfWidth, float degrees)
    {
        var (inX, inY) = OnCircle(cx, cy, r - halfWidth, degrees);
        var (outX, outY) = OnCircle(cx, cy, r + halfWidth, degrees);
        return Segment(inX, inY, outX, outY, 0f);
    }

    private static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
