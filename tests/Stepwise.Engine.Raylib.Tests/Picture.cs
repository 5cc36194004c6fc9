/*
 * Keeps a picture as a managed array of RGBA bytes, so tests can ask where a colour lies and how
 * much of it there is. Pixels come from a PNG through raylib or straight from a caller's array;
 * the scans then read them through one indexer, with y growing downwards. The colour predicates
 * are meant to be passed to the centroid scan.
 */
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>A PNG read back for pixel checks (top row first).</summary>
public sealed unsafe class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var image = Rl.LoadImage(path);
        try
        {
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // The byte count holds only because the image was just converted to four bytes a
            // pixel. ToArray copies out of native memory, which the finally block then frees.
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public static Picture FromPixels(int width, int height, byte[] rgba) => new(width, height, rgba);

    public (int R, int G, int B) At(int x, int y)
    {
        // Rows follow each other without padding: in a picture 640 wide, (320, 1) starts at byte
        // (640 + 320) * 4 = 3840. Alpha is skipped.
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Centre of the pixels that match <paramref name="match"/>, and how many there are.</summary>
    public (double X, double Y, int Count) Centroid(Func<(int R, int G, int B), bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (match(At(x, y)))
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        // With no match the centre is NaN, so a range check on it fails instead of passing at (0,
        // 0).
        return n == 0 ? (double.NaN, double.NaN, 0) : (sx / n, sy / n, n);
    }

    /// <summary>Pixels in a rectangle that differ from <paramref name="background"/> by more than <paramref name="tolerance"/> on some channel.</summary>
    public int CountDifferent(int x0, int y0, int x1, int y1, (int R, int G, int B) background, int tolerance = 40)
    {
        var n = 0;
        // The rectangle is clipped to the picture, and x1 and y1 are exclusive.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = At(x, y);
                if (Math.Abs(p.R - background.R) > tolerance || Math.Abs(p.G - background.G) > tolerance || Math.Abs(p.B - background.B) > tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Reddish: red well above green and blue.</summary>
    public static bool IsRed((int R, int G, int B) p) => p.R > 120 && p.R > p.G + 60 && p.R > p.B + 60;

    public static bool IsBlue((int R, int G, int B) p) => p.B > 120 && p.B > p.R + 60 && p.B > p.G + 30;
}
