namespace Stepwise.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera can draw into. The backend owns the GPU side; headless runs
/// keep only the size, and read back a blank picture (nothing is drawn without a backend).
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}×{height}.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The backend's handle; null until it first draws into it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Set by the backend when it creates the GPU side.</summary>
    public IRenderTargetReader? Reader { get; set; }

    /// <summary>What the camera last drew, as a new texture (top row first).</summary>
    public Texture2D ReadPixels()
    {
        var picture = new Texture2D(Width, Height);
        Reader?.ReadPixels(this, picture.Pixels!);
        picture.Apply();
        return picture;
    }
}
