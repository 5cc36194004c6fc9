namespace Stepwise.Engine.UI;

/// <summary>Shows any texture over its rectangle: a render target, a video frame, a loaded picture.</summary>
[FieldNames]
public sealed class RawImage : Graphic
{
    /// <summary>A <see cref="Texture2D"/>, a <see cref="RenderTexture"/>, or another texture object the backend knows.</summary>
    public object? Texture { get; set; }

    internal override void Paint(UiPainter painter)
    {
        if (Texture is not null)
        {
            painter.Quad(this, RectTransform.Rect, DrawKind.Texture, Texture, 0f);
        }
    }
}
