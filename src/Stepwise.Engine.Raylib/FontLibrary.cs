using System.Text;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// The game's one font: Latin characters from the rounded face, everything else (Chinese) from
/// the CJK face, baked into a single atlas with a shared baseline. Only the characters the
/// game's texts use are baked (gathered at start-up from the assets, the text tables of every
/// language under Texts/ among them, plus ASCII); a character met later (a level title, say) is
/// added at the next <see cref="RebakeIfNeeded"/>. Drawing and measuring walk the text glyph by
/// glyph and allocate nothing.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel size glyphs are baked at; text is drawn scaled from it.</summary>
    public const int BakeSize = 64;

    private const int Padding = 4;

    private static readonly string[] _textExtensions = [".json", ".txt", ".tsv", ".csv", ".bytes", ".scene", ".prefab"];

    private readonly EngineLog _log;
    private readonly HashSet<int> _wanted = [];
    private readonly Dictionary<int, int> _glyphIndex = [];
    private readonly byte[]? _latinFile;
    private readonly byte[]? _cjkFile;
    private readonly TrueTypeInfo? _latin;
    private readonly TrueTypeInfo? _cjk;
    private bool _dirty;
    private bool _ownsFont;
    private int _fallbackGlyph = -1;

    // Glyphs from this index on come from the CJK face, which has one light weight only.
    private int _firstOtherGlyph = int.MaxValue;

    /// <summary>
    /// How far, as a share of the font size, glyphs of the CJK face are drawn a second time to the
    /// right, so they stand as heavy as the bold Latin face beside them (0 draws them once).
    /// </summary>
    public float CjkEmbolden { get; set; } = 0.025f;

    /// <param name="latinPath">The rounded Latin face.</param>
    /// <param name="cjkPath">The face for everything the Latin one lacks.</param>
    public FontLibrary(EngineLog log, string latinPath, string cjkPath)
    {
        _log = log;
        (_latinFile, _latin) = ReadFace(latinPath);
        (_cjkFile, _cjk) = ReadFace(cjkPath);
        for (var c = 32; c < 127; c++)
        {
            _wanted.Add(c);
        }

        _dirty = true;
    }

    /// <summary>The baked font (raylib's default font if neither face could be read).</summary>
    public Raylib_cs.Font Font { get; private set; }

    /// <summary>How many characters are baked.</summary>
    public int GlyphCount => Font.GlyphCount;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The fonts of a shipped assets folder: assets/Fonts/Quicksand-Bold.ttf and DroidSansFallback.ttf.</summary>
    public static FontLibrary ForAssets(EngineLog log, string assetsRoot) =>
        new(log, Path.Combine(assetsRoot, "Fonts", "Quicksand-Bold.ttf"), Path.Combine(assetsRoot, "Fonts", "DroidSansFallback.ttf"));

    /// <summary>Every character used by the text files under <paramref name="folder"/> (scene files, text resources, tables).</summary>
    public static HashSet<int> GatherCodepoints(string folder)
    {
        var result = new HashSet<int>();
        if (!Directory.Exists(folder))
        {
            return result;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (Array.IndexOf(_textExtensions, Path.GetExtension(file).ToLowerInvariant()) < 0)
            {
                continue;
            }

            // Binary tables hold their strings as UTF-8 too; stray bytes decode to U+FFFD and are dropped.
            AddCodepoints(result, Encoding.UTF8.GetString(File.ReadAllBytes(file)));
        }

        return result;
    }

    /// <summary>Adds the printable characters of <paramref name="text"/> to <paramref name="into"/>.</summary>
    public static void AddCodepoints(HashSet<int> into, ReadOnlySpan<char> text)
    {
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            var cp = rune.Value;
            if (cp >= 32 && cp != 0xFFFD && !Rune.IsControl(rune))
            {
                into.Add(cp);
            }
        }
    }

    /// <summary>Asks for these characters to be baked too (they are, at the next <see cref="RebakeIfNeeded"/>).</summary>
    public void Require(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
        {
            if (_wanted.Add(cp))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>Notes characters of <paramref name="text"/> that are not baked yet.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            var cp = rune.Value;
            if (cp >= 32 && !_glyphIndex.ContainsKey(cp) && _wanted.Add(cp))
            {
                _dirty = true;
            }
        }
    }

    /// <summary>True when <paramref name="codepoint"/> is baked.</summary>
    public bool Has(int codepoint) => _glyphIndex.ContainsKey(codepoint);

    /// <summary>Bakes the atlas again if characters were asked for since the last bake. Needs a window.</summary>
    public void RebakeIfNeeded()
    {
        if (_dirty)
        {
            _dirty = false;
            Bake();
        }
    }

    /// <summary>Width and height of <paramref name="text"/> drawn at <paramref name="size"/> pixels ('\n' starts a line).</summary>
    public Vec2 Measure(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        var scale = size / Font.BaseSize;
        float width = 0, line = 0;
        var lines = 1;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line);
                line = 0;
                lines++;
                continue;
            }

            line += Advance(rune.Value, scale) + spacing;
        }

        width = MathF.Max(width, line);
        return new Vec2(width, (size * LineSpacing * (lines - 1)) + size);
    }

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vec2 position, float size, Raylib_cs.Color tint, float spacing = 0f)
    {
        var font = Font;
        var scale = size / font.BaseSize;
        var pad = font.GlyphPadding;
        float x = position.X, y = position.Y;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            i += used;
            var cp = rune.Value;
            if (cp == '\n')
            {
                x = position.X;
                y += size * LineSpacing;
                continue;
            }

            var index = IndexOf(cp);
            if (index < 0)
            {
                continue;
            }

            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (cp != ' ' && cp != '\t')
            {
                var src = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
                var dst = new Raylib_cs.Rectangle(
                    x + ((glyph.OffsetX - pad) * scale),
                    y + ((glyph.OffsetY - pad) * scale),
                    (rec.Width + (2 * pad)) * scale,
                    (rec.Height + (2 * pad)) * scale);
                Rl.DrawTexturePro(font.Texture, src, dst, Vec2.Zero, 0f, tint);
                if (index >= _firstOtherGlyph && CjkEmbolden > 0f)
                {
                    dst.X += MathF.Max(0.5f, size * CjkEmbolden);
                    Rl.DrawTexturePro(font.Texture, src, dst, Vec2.Zero, 0f, tint);
                }
            }

            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Rl.UnloadFont(Font);
            _ownsFont = false;
        }
    }

    private float Advance(int cp, float scale)
    {
        var index = IndexOf(cp);
        if (index < 0)
        {
            return 0f;
        }

        var g = Font.Glyphs[index];
        return (g.AdvanceX == 0 ? Font.Recs[index].Width : g.AdvanceX) * scale;
    }

    private int IndexOf(int cp) => _glyphIndex.TryGetValue(cp, out var index) ? index : _fallbackGlyph;

    private (byte[]? File, TrueTypeInfo? Info) ReadFace(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var info = TrueTypeInfo.Read(bytes);
            if (info.IsValid)
            {
                return (bytes, info);
            }

            _log.Warning($"Font file \"{path}\" is not a TrueType font the game can read; using the default font for its characters.");
        }
        catch (IOException e)
        {
            _log.Warning($"Font file \"{path}\" could not be read ({e.Message}); using the default font for its characters.");
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Warning($"Font file \"{path}\" could not be read ({e.Message}); using the default font for its characters.");
        }

        return (null, null);
    }

    private void Bake()
    {
        var latin = new List<int>();
        var other = new List<int>();
        foreach (var cp in _wanted)
        {
            if (_latin is not null && _latin.Has(cp))
            {
                latin.Add(cp);
            }
            else if (_cjk is not null && _cjk.Has(cp))
            {
                other.Add(cp);
            }
        }

        latin.Sort();
        other.Sort();

        // Text already batched with the old atlas must reach the GPU before that atlas goes.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Dispose();
        _glyphIndex.Clear();
        _firstOtherGlyph = int.MaxValue;
        if (latin.Count + other.Count == 0)
        {
            Font = Rl.GetFontDefault();
            IndexDefaultFont();
            return;
        }

        var count = latin.Count + other.Count;
        var glyphs = (Raylib_cs.GlyphInfo*)Rl.MemAlloc((uint)(count * sizeof(Raylib_cs.GlyphInfo)));
        var baseline = _latin?.BaselineAt(BakeSize) ?? _cjk!.BaselineAt(BakeSize);
        var at = 0;
        at += Rasterise(_latinFile, _latin, latin, glyphs + at, baseline);
        _firstOtherGlyph = at;
        at += Rasterise(_cjkFile, _cjk, other, glyphs + at, baseline);

        Raylib_cs.Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, at, BakeSize, Padding, 1);

        // Mip levels made on the CPU and uploaded with the atlas: a few milliseconds, where the
        // driver's first mipmap generation can stall start-up for a tenth of a second.
        Rl.ImageMipmaps(ref atlas);
        var font = new Raylib_cs.Font
        {
            BaseSize = BakeSize,
            GlyphCount = at,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Rl.LoadTextureFromImage(atlas),
        };
        Rl.UnloadImage(atlas);
        // One mip level a glyph, not a blend of two: text stays the same size on screen, so there
        // is no level change to hide, and a software renderer samples half as much.
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        Font = font;
        _ownsFont = true;
        for (var i = 0; i < at; i++)
        {
            _glyphIndex[glyphs[i].Value] = i;
        }

        _fallbackGlyph = _glyphIndex.TryGetValue('?', out var q) ? q : -1;
    }

    private static int Rasterise(byte[]? file, TrueTypeInfo? info, List<int> codepoints, Raylib_cs.GlyphInfo* into, float baseline)
    {
        if (file is null || info is null || codepoints.Count == 0)
        {
            return 0;
        }

        var cps = codepoints.ToArray();
        Raylib_cs.GlyphInfo* made;
        fixed (byte* data = file)
        fixed (int* cp = cps)
        {
            made = Rl.LoadFontData(data, file.Length, BakeSize, cp, cps.Length, Raylib_cs.FontType.Default);
        }

        if (made is null)
        {
            return 0;
        }

        // Move the glyphs (and their images) over, lining this face's baseline up with the first one's.
        var shift = (int)MathF.Round(baseline - info.BaselineAt(BakeSize));
        for (var i = 0; i < cps.Length; i++)
        {
            into[i] = made[i];
            into[i].OffsetY += shift;
        }

        Rl.MemFree(made);
        return cps.Length;
    }

    private void IndexDefaultFont()
    {
        var f = Font;
        for (var i = 0; i < f.GlyphCount; i++)
        {
            _glyphIndex[f.Glyphs[i].Value] = i;
        }

        _fallbackGlyph = _glyphIndex.TryGetValue('?', out var q) ? q : -1;
    }
}
