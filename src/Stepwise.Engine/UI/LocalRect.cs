namespace Stepwise.Engine.UI;

/// <summary>A rectangle in a UI rectangle's own space (y up): lower-left corner and size.</summary>
public readonly record struct LocalRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vec2 Min => new(X, Y);

    public Vec2 Max => new(XMax, YMax);

    public Vec2 Size => new(Width, Height);

    public Vec2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vec2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
