using System.Buffers.Binary;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// What the font baker needs to know about a TrueType file before raylib rasterises it: which
/// characters it has (its cmap) and its ascent and descent (hhea), so two faces can share one
/// baseline. Reads only those tables; a file it cannot read reports no characters.
/// </summary>
internal sealed class TrueTypeInfo
{
    private readonly List<(int First, int Last)> _ranges = [];

    private TrueTypeInfo()
    {
    }

    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascent { get; private set; }

    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descent { get; private set; }

    public bool IsValid => _ranges.Count > 0;

    public bool Has(int codepoint)
    {
        // Ranges are few (a few hundred at most) and this runs only while baking.
        foreach (var (first, last) in _ranges)
        {
            if (codepoint >= first && codepoint <= last)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The baseline's distance from the top of a line, as raylib places glyphs at <paramref name="pixelSize"/>.</summary>
    public float BaselineAt(float pixelSize) => Ascent - Descent == 0 ? pixelSize * 0.8f : pixelSize * Ascent / (Ascent - Descent);

    public static TrueTypeInfo Read(ReadOnlySpan<byte> file)
    {
        var info = new TrueTypeInfo();
        try
        {
            info.Parse(file);
        }
        catch (ArgumentOutOfRangeException)
        {
            info._ranges.Clear();
        }

        return info;
    }

    private void Parse(ReadOnlySpan<byte> f)
    {
        int tables = U16(f, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (i * 16);
            var tag = f.Slice(rec, 4);
            var offset = (int)U32(f, rec + 8);
            if (tag.SequenceEqual("hhea"u8))
            {
                Ascent = (short)U16(f, offset + 4);
                Descent = (short)U16(f, offset + 6);
            }
            else if (tag.SequenceEqual("cmap"u8))
            {
                ParseCmap(f, offset);
            }
        }
    }

    private void ParseCmap(ReadOnlySpan<byte> f, int cmap)
    {
        int count = U16(f, cmap + 2);
        var best = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            int platform = U16(f, rec);
            int encoding = U16(f, rec + 2);
            var sub = cmap + (int)U32(f, rec + 4);
            int format = U16(f, sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            return;
        }

        if (bestFormat == 12)
        {
            var groups = (int)U32(f, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + (g * 12);
                _ranges.Add(((int)U32(f, at), (int)U32(f, at + 4)));
            }

            return;
        }

        var segments = U16(f, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + (segments * 2) + 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(f, ends + (s * 2));
            int start = U16(f, starts + (s * 2));
            if (start != 0xFFFF && start <= end)
            {
                // Glyph id 0 entries inside a segment are rare in shipped fonts; treat segments as covered.
                _ranges.Add((start, end));
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
