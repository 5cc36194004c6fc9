namespace Stepwise.Engine.UI;

/// <summary>A filled rectangle, or a texture tinted by the colour, with optionally rounded corners.</summary>
[FieldNames]
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Radius of the rounded corners in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    internal override void Paint(UiPainter painter) =>
        painter.Quad(this, RectTransform.Rect, Texture is null ? DrawKind.Rect : DrawKind.Texture, Texture, CornerRadius);
}
