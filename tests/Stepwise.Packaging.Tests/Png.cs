/*
 * Decodes a PNG into a flat array of RGB bytes, three per pixel, row after row, so that tests can
 * check colours. Read walks the file's chunks, takes size and channel count from IHDR, joins the
 * IDAT data, inflates it and undoes each row's filter. The finished picture never changes, and
 * Count looks at it through At.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stepwise.Packaging.Tests;

/// <summary>An 8-bit RGB or RGBA PNG, as the game's screenshots are, read back for pixel checks.</summary>
public sealed class Png
{
    private readonly byte[] _rgb;

    private Png(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        // Callers keep x below Width: a larger x lands in a following row instead of failing.
        var i = ((y * Width) + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    /// <summary>Pixels within <paramref name="tolerance"/> of the colour on every channel, in the box.</summary>
    public int Count((int R, int G, int B) colour, int x0, int y0, int x1, int y1, int tolerance = 12)
    {
        var n = 0;
        // The box includes x0 and y0 but not x1 and y1, so 467 to 813 covers 346 columns. The
        // tolerance itself still counts as a match.
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P', $"{path} is no PNG");
        int width = 0, height = 0, channels = 0;
        // A PNG may split its compressed stream over several IDAT chunks, which only inflate once
        // joined in file order.
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature. Each has a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + length; the checksum is not compared.
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.True(data[8] == 8 && data[12] == 0, $"{path}: only 8-bit, non-interlaced pictures are read here");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"{path}: colour type {data[9]}") };
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }

            at += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one filter byte: at 1280 RGB pixels a row has 3840 data bytes
        // and takes 3841 here.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rows = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above left, taken from rows already restored. Outside the picture they count as
                // 0, so rows must be decoded top down and left to right.
                int a = x >= channels ? rows[(y * stride) + x - channels] : 0;
                int b = y > 0 ? rows[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? rows[((y - 1) * stride) + x - channels] : 0;
                var v = raw[(y * (stride + 1)) + 1 + x];
                // The cast keeps the low 8 bits, as PNG filters add modulo 256: 200 + 100 gives
                // 44.
                rows[(y * stride) + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) / 2),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: filter {filter}"),
                });
            }
        }

        var rgb = new byte[width * height * 3];
        for (var i = 0; i < width * height; i++)
        {
            // Copies only the first three channels, which drops alpha from an RGBA picture.
            Array.Copy(rows, i * channels, rgb, i * 3, 3);
        }

        return new Png(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c. With a 50, b 60 and c 50 the estimate is 60,
        // so b wins. Ties go to a, then b, an order the format fixes.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
