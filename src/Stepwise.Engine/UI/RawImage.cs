using Stepwise.Engine.Rendering;

namespace Stepwise.Engine.UI;

/// <summary>Shows any texture over its rectangle: a render target, a video frame, a loaded picture.</summary>
public sealed class RawImage : Graphic
{
    private object? _texture;

    /// <summary>A <see cref="Texture2D"/>, a <see cref="RenderTexture"/>, or another texture object the backend knows.</summary>
    public object? Texture
    {
        get => _texture;
        set => _texture = value;
    }

    internal override void Paint(UiPainter painter)
    {
        if (_texture is not null)
        {
            painter.Quad(this, RectTransform.Rect, DrawKind.Texture, _texture, 0f);
        }
    }
}
