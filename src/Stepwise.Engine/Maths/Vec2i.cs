namespace Stepwise.Engine.Maths;

/// <summary>Two 32-bit integers: sizes in pixels, cells of a page.</summary>
public readonly record struct Vec2i(int X, int Y)
{
    public static readonly Vec2i Zero = new(0, 0);

    public Vec2 ToVec2() => new(X, Y);

    public override string ToString() => $"({X}, {Y})";
}
