namespace Stepwise.Game.Level;

/// <summary>
/// Chunky seven-segment digits and plus/minus bars made of rounded boxes, laid out in the xz
/// plane of a parent object (x to the right, z up the text), standing on y = 0. There is no 3D
/// text, and a child reads these from across the board better than thin type anyway.
/// </summary>
internal static class TileGlyphs
{
    /// <summary>The minus sign labels use; a hyphen is read the same.</summary>
    public const char Minus = '\u2212';

    public const float Height = 0.42f;
    public const float Depth = 0.04f;

    private const float Width = 0.26f;
    private const float Stroke = 0.1f;
    private const float Gap = 0.06f;
    private const float Flag = 0.12f;

    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    private static readonly string[] _digits = ["abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg"];

    /// <summary>True when every character of <paramref name="text"/> has a glyph.</summary>
    public static bool CanDraw(string text)
    {
        foreach (var c in text)
        {
            if (!IsDigit(c) && c is not ('+' or '-' or Minus))
            {
                return false;
            }
        }

        return text.Length > 0;
    }

    /// <summary>
    /// Builds <paramref name="text"/> centred on the parent, one child per character named by the
    /// character, each holding one child per stroke; shrunk to <paramref name="maxWidth"/> if wider.
    /// </summary>
    public static void Build(GameObject parent, string text, Material material, float maxWidth)
    {
        var width = MeasureWidth(text);
        var scale = width > maxWidth ? maxWidth / width : 1f;
        var x = -width * scale / 2f;
        foreach (var c in text)
        {
            var advance = Advance(c) * scale;
            var glyph = GameObject.CreateChild(parent, c == '-' ? Minus.ToString() : c.ToString());
            glyph.Transform.LocalPosition = new Vec3(x + (advance / 2f), 0f, 0f);
            glyph.Transform.LocalScale = new Vec3(scale);
            AddStrokes(glyph, c, material);
            x += advance + (Gap * scale);
        }
    }

    /// <summary>Width of the laid-out text at full size.</summary>
    public static float MeasureWidth(string text)
    {
        var w = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            w += Advance(text[i]) + (i > 0 ? Gap : 0f);
        }

        return w;
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static float Advance(char c) => c switch
    {
        '1' => Stroke + (Flag * 0.7f),
        '+' => Width,
        '-' or Minus => Width * 0.9f,
        _ => Width,
    };

    private static void AddStrokes(GameObject glyph, char c, Material material)
    {
        if (c == '+')
        {
            Bar(glyph, "h", 0f, 0f, Width, Stroke, material);
            Bar(glyph, "v", 0f, 0f, Stroke, Width, material);
            return;
        }

        if (c is '-' or Minus)
        {
            Bar(glyph, "h", 0f, 0f, Width * 0.9f, Stroke, material);
            return;
        }

        if (c == '1')
        {
            // A centred stem with a flag: a bare stroke reads as "|", and the right-hand calculator "1" looks lost.
            var stem = Flag * 0.35f;
            Bar(glyph, "bc", stem, 0f, Stroke, Height, material);
            var flag = Bar(glyph, "flag", stem - (Flag * 0.42f), (Height / 2f) - (Flag * 0.42f), Flag + Stroke, Stroke, material);
            flag.Transform.LocalEulerAngles = new Vec3(0f, -45f, 0f);
            return;
        }

        var halfW = (Width - Stroke) / 2f;
        var halfH = (Height - Stroke) / 2f;
        var upright = (Height / 2f) + (Stroke / 2f);
        foreach (var s in _digits[c - '0'])
        {
            switch (s)
            {
                case 'a':
                    Bar(glyph, "a", 0f, halfH, Width, Stroke, material);
                    break;
                case 'g':
                    Bar(glyph, "g", 0f, 0f, Width, Stroke, material);
                    break;
                case 'd':
                    Bar(glyph, "d", 0f, -halfH, Width, Stroke, material);
                    break;
                case 'b':
                    Bar(glyph, "b", halfW, halfH / 2f, Stroke, upright, material);
                    break;
                case 'c':
                    Bar(glyph, "c", halfW, -halfH / 2f, Stroke, upright, material);
                    break;
                case 'e':
                    Bar(glyph, "e", -halfW, -halfH / 2f, Stroke, upright, material);
                    break;
                case 'f':
                    Bar(glyph, "f", -halfW, halfH / 2f, Stroke, upright, material);
                    break;
            }
        }
    }

    private static GameObject Bar(GameObject glyph, string name, float x, float y, float w, float h, Material material)
    {
        var bar = GameObject.CreateChild(glyph, name);
        bar.Transform.LocalPosition = new Vec3(x, Depth / 2f, y);
        bar.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(w, Depth, h), Stroke * 0.45f), material);
        return bar;
    }
}
