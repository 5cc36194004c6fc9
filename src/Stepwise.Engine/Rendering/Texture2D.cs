using System.Buffers.Binary;

namespace Stepwise.Engine.Rendering;

/// <summary>
/// A picture for materials and UI images. Either an image file (the backend decodes it when it
/// first draws it) or a block of RGBA pixels in memory (video frames, read-back render targets),
/// uploaded again after each <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private Texture2D(int width, int height, string? resourcePath, string? filePath, byte[]? pixels)
    {
        Width = width;
        Height = height;
        ResourcePath = resourcePath;
        FilePath = filePath;
        Pixels = pixels;
    }

    /// <summary>A texture of <paramref name="width"/>×<paramref name="height"/> transparent black pixels.</summary>
    public Texture2D(int width, int height)
        : this(width, height, null, null, NewPixels(width, height))
    {
    }

    /// <summary>Size in pixels; 0 for an image file whose header could not be read.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The resource path it was loaded from, if any.</summary>
    public string? ResourcePath { get; }

    /// <summary>The image file behind it, if any.</summary>
    public string? FilePath { get; }

    /// <summary>RGBA bytes, top row first; null for an image file.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Counts <see cref="Apply"/> calls, so the backend knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle; null until first drawn.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>An image file as a texture; its size comes from the PNG header when there is one.</summary>
    public static Texture2D FromFile(string filePath, string? resourcePath = null)
    {
        var (w, h) = ReadPngSize(filePath);
        return new Texture2D(w, h, resourcePath, filePath, null);
    }

    /// <summary>Marks the pixels changed; the next draw uploads them.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        var p = PixelsOrThrow();
        var i = Index(x, y);
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var p = PixelsOrThrow();
        var i = Index(x, y);
        p[i] = ToByte(color.R);
        p[i + 1] = ToByte(color.G);
        p[i + 2] = ToByte(color.B);
        p[i + 3] = ToByte(color.A);
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color)
    {
        var p = PixelsOrThrow();
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = r;
            p[i + 1] = g;
            p[i + 2] = b;
            p[i + 3] = a;
        }
    }

    private static byte[] NewPixels(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}×{height}.");
        }

        return new byte[width * height * 4];
    }

    private byte[] PixelsOrThrow() =>
        Pixels ?? throw new InvalidOperationException($"Texture \"{ResourcePath ?? FilePath}\" is an image file; its pixels live in the backend.");

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside a {Width}×{Height} texture.");
        }

        return ((y * Width) + x) * 4;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static (int Width, int Height) ReadPngSize(string filePath)
    {
        // Signature (8 bytes), IHDR length and tag (8), then width and height, big-endian.
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(filePath);
            if (f.Read(head) < head.Length || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
            {
                return (0, 0);
            }
        }
        catch (IOException)
        {
            return (0, 0);
        }
        catch (UnauthorizedAccessException)
        {
            return (0, 0);
        }

        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }
}
