/*
 * Turns engine textures into raylib ones for drawing. Get keeps the GPU copy in the texture's own
 * BackendHandle, so later calls reuse it without a lookup; Create runs only when that handle is
 * missing or belongs to another cache. Each handle made is also listed here, which lets Dispose
 * free the GPU memory. Calls need a live GL context, the constructor included, since it asks for
 * the default texture's id.
 */
namespace Stepwise.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures: image files are decoded on first use, pixel textures are
/// uploaded again whenever their version moves on. A file that cannot be read is drawn magenta,
/// with one warning naming it.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly EngineLog _log;
    private readonly List<GpuTexture> _all = [];
    private Raylib_cs.Texture2D _magenta;
    private bool _magentaMade;

    public TextureCache(EngineLog log)
    {
        _log = log;
        White = new Raylib_cs.Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Raylib's 1×1 white texture, for untextured draws.</summary>
    public Raylib_cs.Texture2D White { get; }

    public Raylib_cs.Texture2D Get(Texture2D? texture)
    {
        if (texture is null)
        {
            return White;
        }

        // A handle made by an earlier window (tests open several) belongs to a dead GL context.
        if (texture.BackendHandle is not GpuTexture gpu || gpu.Owner != this)
        {
            gpu = Create(texture);
            texture.BackendHandle = gpu;
            // Failed files are listed and cached too, so a texture whose file is missing warns
            // once per cache and is not tried again.
            _all.Add(gpu);
        }
        else if (texture.Pixels is { } pixels && gpu.Version != texture.Version)
        {
            // Overwrites the existing GPU texture in place, reading width × height × 4 bytes at
            // the size it was created with: a 4×4 texture needs 64. Several version steps between
            // draws, say 3 to 5, cost one upload.
            fixed (byte* p = pixels)
            {
                Rl.UpdateTexture(gpu.Texture, p);
            }

            gpu.Version = texture.Version;
        }

        return gpu.Texture;
    }

    public void Dispose()
    {
        foreach (var t in _all)
        {
            // Unowned entries share the one magenta texture, which is unloaded once below rather
            // than once per entry.
            if (t.Owned)
            {
                Rl.UnloadTexture(t.Texture);
            }
        }

        _all.Clear();
        if (_magentaMade)
        {
            Rl.UnloadTexture(_magenta);
            _magentaMade = false;
        }
    }

    private GpuTexture Create(Texture2D texture)
    {
        if (texture.Pixels is { } pixels)
        {
            var image = new Raylib_cs.Image
            {
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            fixed (byte* p = pixels)
            {
                // The image borrows the pinned managed array, so the upload must finish inside
                // this block and the image must not go to UnloadImage.
                image.Data = p;
                var t = Rl.LoadTextureFromImage(image);
                Rl.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
                return new GpuTexture(t, owned: true, this) { Version = texture.Version };
            }
        }

        var path = texture.FilePath ?? string.Empty;
        if (File.Exists(path))
        {
            var t = Rl.LoadTexture(path);
            // Id 0 means raylib could not load the file, so control falls through to the warning
            // and magenta.
            if (t.Id != 0)
            {
                // Trilinear filtering blends between mipmap levels, so they are generated first;
                // ref lets raylib record the new level count.
                Rl.GenTextureMipmaps(ref t);
                Rl.SetTextureFilter(t, Raylib_cs.TextureFilter.Trilinear);
                return new GpuTexture(t, owned: true, this);
            }
        }

        _log.Warning($"Texture file \"{path}\" ({texture.ResourcePath}) could not be loaded; drawing it magenta.");
        return new GpuTexture(Magenta(), owned: false, this);
    }

    private Raylib_cs.Texture2D Magenta()
    {
        if (!_magentaMade)
        {
            var image = Rl.GenImageColor(4, 4, new Raylib_cs.Color(255, 0, 255, 255));
            _magenta = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            _magentaMade = true;
        }

        return _magenta;
    }

    private sealed class GpuTexture(Raylib_cs.Texture2D texture, bool owned, TextureCache owner)
    {
        public TextureCache Owner { get; } = owner;

        public Raylib_cs.Texture2D Texture { get; } = texture;

        public bool Owned { get; } = owned;

        public int Version { get; set; }
    }
}
