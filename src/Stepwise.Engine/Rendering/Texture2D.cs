namespace Stepwise.Engine.Rendering;

/// <summary>
/// A picture the UI and the renderer can show: an image file loaded by resource path (".png"),
/// or a picture made at run time from pixels (video frames, replay images). The engine keeps its
/// size and, for run-time pictures, its RGBA pixels; the backend owns the GPU side.
/// </summary>
public sealed class Texture2D
{
    /// <summary>A texture read from an image file.</summary>
    public Texture2D(string resourcePath, string filePath, int width, int height)
    {
        ResourcePath = resourcePath;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>A run-time texture of RGBA pixels, rows top to bottom.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}×{height}.");
        }

        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>Resource path it was loaded from; null for run-time textures.</summary>
    public string? ResourcePath { get; }

    /// <summary>The image file on disk; null for run-time textures.</summary>
    public string? FilePath { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA pixels of a run-time texture, rows top to bottom; null for file textures.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Bumped whenever <see cref="Pixels"/> change, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle; null until it first draws it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Marks the pixels as changed.</summary>
    public void MarkChanged() => Version++;

    public override string ToString() => ResourcePath ?? $"texture {Width}×{Height}";

    /// <summary>Reads the size of a PNG file from its header; no pixels are decoded.</summary>
    public static Texture2D LoadPngHeader(string resourcePath, string filePath)
    {
        Span<byte> header = stackalloc byte[24];
        using (var f = File.OpenRead(filePath))
        {
            if (f.Read(header) < 24)
            {
                throw new InvalidDataException($"\"{resourcePath}\" is too short to be a PNG image.");
            }
        }

        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature))
        {
            throw new InvalidDataException($"\"{resourcePath}\" is not a PNG image.");
        }

        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        return new Texture2D(resourcePath, filePath, width, height);
    }
}
