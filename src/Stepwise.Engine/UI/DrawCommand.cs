using System.Globalization;

namespace Stepwise.Engine.UI;

/// <summary>
/// One thing to paint, in screen pixels (origin top left, y down). The rectangle is
/// <see cref="Size"/> around <see cref="Center"/>, turned by <see cref="Rotation"/> degrees
/// clockwise; when <see cref="Clip"/> is set, only what falls inside it shows.
/// </summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }

    public Vec2 Center { get; init; }

    public Vec2 Size { get; init; }

    /// <summary>Degrees clockwise on screen about the centre; 0 for almost everything.</summary>
    public float Rotation { get; init; }

    public Color Color { get; init; }

    /// <summary>A Rendering.Texture2D, a Rendering.RenderTexture or another texture the backend knows; null for plain rectangles and text.</summary>
    public object? Texture { get; init; }

    /// <summary>Corner radius in pixels.</summary>
    public float CornerRadius { get; init; }

    public string? Text { get; init; }

    public string? Font { get; init; }

    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; init; }

    public ScreenRect? Clip { get; init; }

    /// <summary>The object whose component made the command.</summary>
    public GameObject Source { get; init; }

    /// <summary>The unturned rectangle.</summary>
    public ScreenRect Rect => new(Center.X - (Size.X * 0.5f), Center.Y - (Size.Y * 0.5f), Size.X, Size.Y);

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var colour = string.Create(c, $"#{(int)MathF.Round(Color.R * 255):X2}{(int)MathF.Round(Color.G * 255):X2}{(int)MathF.Round(Color.B * 255):X2}{(int)MathF.Round(Color.A * 255):X2}");
        var text = Kind switch
        {
            DrawKind.Text => string.Create(c, $" \"{Text}\" {Font} {FontSize:0.#}px"),
            DrawKind.Texture => $" {Texture}",
            _ => string.Empty,
        };
        var extra = string.Empty;
        if (CornerRadius > 0f)
        {
            extra += string.Create(c, $" radius {CornerRadius:0.#}");
        }

        if (Rotation != 0f)
        {
            extra += string.Create(c, $" turned {Rotation:0.#}°");
        }

        if (Clip is { } clip)
        {
            extra += " clip " + clip;
        }

        return string.Create(c, $"{Kind,-7} {Rect} {colour}{text}{extra}  [{Source?.Path}]");
    }
}
