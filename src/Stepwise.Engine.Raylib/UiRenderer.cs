namespace Stepwise.Engine.Raylib;

/// <summary>
/// Paints the UI's draw list over the 3D view, in its order: rounded rectangles, textures
/// (render targets included, turned the right way up), text with the baked font, each clipped
/// to its scroll view's rectangle when it has one.
/// </summary>
public sealed class UiRenderer
{
    private readonly RaylibRenderer _renderer;
    private readonly FontLibrary _fonts;
    private ScreenRect? _clip;

    public UiRenderer(RaylibRenderer renderer, FontLibrary fonts)
    {
        _renderer = renderer;
        _fonts = fonts;
    }

    public void Paint(DrawList list)
    {
        var commands = list.Commands;
        _clip = null;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            SetClip(c.Clip);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    PaintRect(in c);
                    break;
                case DrawKind.Texture:
                    PaintTexture(in c);
                    break;
                case DrawKind.Text:
                    PaintText(in c);
                    break;
            }
        }

        SetClip(null);
    }

    private void SetClip(ScreenRect? clip)
    {
        if (Nullable.Equals(clip, _clip))
        {
            return;
        }

        if (_clip is not null)
        {
            Rl.EndScissorMode();
        }

        _clip = clip;
        if (clip is { } r)
        {
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            Rl.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
        }
    }

    private static void PaintRect(in DrawCommand c)
    {
        var color = Space.ToRaylib(c.Color);
        var r = c.Rect;
        if (c.Rotation != 0f)
        {
            Rl.DrawRectanglePro(new Raylib_cs.Rectangle(c.Center.X, c.Center.Y, c.Size.X, c.Size.Y), c.Size / 2f, c.Rotation, color);
            return;
        }

        var rect = new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height);
        var shortSide = MathF.Min(r.Width, r.Height);
        if (c.CornerRadius > 0.5f && shortSide > 0f)
        {
            // Raylib's roundness is the radius as a share of half the short side.
            var roundness = MathF.Min(1f, c.CornerRadius * 2f / shortSide);
            Rl.DrawRectangleRounded(rect, roundness, CornerSegments(MathF.Min(c.CornerRadius, shortSide / 2f)), color);
        }
        else
        {
            Rl.DrawRectangleRec(rect, color);
        }
    }

    /// <summary>
    /// Segments of 90° / n each for a corner <paramref name="radiusPixels"/> wide: the fewest whose
    /// flats stray at most half a pixel from the arc (r · (1 − cos(45° / n))), 2 to 16. A software
    /// renderer pays for every tiny triangle of a button's corners.
    /// </summary>
    internal static int CornerSegments(float radiusPixels)
    {
        if (radiusPixels <= 0.5f)
        {
            return 2;
        }

        var half = MathF.Acos(1f - (0.5f / radiusPixels));
        return Math.Clamp((int)MathF.Ceiling((MathF.PI / 4f / half) - 0.001f), 2, 16);
    }

    private void PaintTexture(in DrawCommand c)
    {
        Raylib_cs.Texture2D texture;
        var flip = false;
        switch (c.Texture)
        {
            case Texture2D t:
                texture = _renderer.Textures.Get(t);
                break;
            case RenderTexture rt when _renderer.TextureOf(rt) is { } target:
                texture = target;

                // Render targets are stored bottom-up.
                flip = true;
                break;
            default:
                texture = _renderer.Textures.White;
                break;
        }

        var source = new Raylib_cs.Rectangle(0, 0, texture.Width, flip ? -texture.Height : texture.Height);
        var dest = new Raylib_cs.Rectangle(c.Center.X, c.Center.Y, c.Size.X, c.Size.Y);
        Rl.DrawTexturePro(texture, source, dest, c.Size / 2f, c.Rotation, Space.ToRaylib(c.Color));
    }

    private void PaintText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text))
        {
            return;
        }

        _fonts.Require(c.Text.AsSpan());
        var r = c.Rect;
        _fonts.Draw(c.Text.AsSpan(), new Vec2(r.X, r.Y), c.FontSize, Space.ToRaylib(c.Color));
    }
}
