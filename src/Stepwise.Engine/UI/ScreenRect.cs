namespace Stepwise.Engine.UI;

/// <summary>An axis-aligned rectangle in screen pixels: origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vec2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vec2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(Right, other.Right);
        var y1 = MathF.Min(Bottom, other.Bottom);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The smallest rectangle holding all four points.</summary>
    public static ScreenRect Bounding(Vec2 a, Vec2 b, Vec2 c, Vec2 d)
    {
        var x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#}×{Height:0.#})";
}
