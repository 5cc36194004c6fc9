using Stepwise.Engine.Rendering;

namespace Stepwise.Engine.UI;

/// <summary>A filled rectangle, or a texture tinted by the colour, with optionally rounded corners.</summary>
public sealed class Image : Graphic
{
    private Texture2D? _texture;
    private float _cornerRadius;

    public Texture2D? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    /// <summary>Radius of the rounded corners in canvas units; 0 for square corners.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = value;
    }

    internal override void Paint(UiPainter painter) =>
        painter.Quad(this, RectTransform.Rect, _texture is null ? DrawKind.Rect : DrawKind.Texture, _texture, _cornerRadius);
}
