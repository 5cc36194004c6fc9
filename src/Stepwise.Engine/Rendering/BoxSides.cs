namespace Stepwise.Engine.Rendering;

/// <summary>The six sides of an axis-aligned box, in world directions (x right, y up, z forward).</summary>
[Flags]
public enum BoxSides : byte
{
    None = 0,
    Left = 1,
    Right = 2,
    Down = 4,
    Up = 8,
    Back = 16,
    Forward = 32,
    All = 63,
}
