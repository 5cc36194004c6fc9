using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// Draws a world's scene through raylib: cameras with a target texture first, into their
/// textures, then the main camera into the window, then the overlay (the UI). Every mesh goes
/// through the lit shader; what a camera cannot see is skipped, and opaque copies of one mesh
/// are drawn together in one instanced call. Needs an open window.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IRenderTargetReader, IDisposable
{
    private static readonly Vector3 _defaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly MeshCache _meshes = new();
    private readonly LitShaders _shaders;
    private readonly MeshBatches _batches = new();
    private readonly StaticBake _bake = new();
    private readonly Vector4[] _shadows = new Vector4[LitShader.MaxShadows];
    private readonly List<MeshRenderer> _blended = [];
    private readonly List<Matrix4x4> _blendedModels = [];
    private readonly List<RenderTargetHandle> _targets = [];
    private int _shadowCount;

    public RaylibRenderer(World world)
    {
        World = world;
        Textures = new TextureCache(world.Log);
        _shaders = new LitShaders(Textures.White.Id);
        if (!_shaders.IsValid)
        {
            world.Log.Warning("The lit shader did not compile on this driver; meshes are drawn unlit.");
        }
    }

    public World World { get; }

    /// <summary>Colour of the window where no camera draws.</summary>
    public Raylib_cs.Color ClearColor { get; set; } = new(40, 44, 52, 255);

    /// <summary>Drawn over the 3D view every frame (the UI).</summary>
    public Action? Overlay { get; set; }

    internal TextureCache Textures { get; }

    public void Prepare(Texture2D texture) => Textures.Get(texture);

    /// <summary>Meshes drawn in the last frame, after skipping what no camera saw.</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Triangles the meshes of the last frame sent, after culling and choosing their detail.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>Draw calls the meshes of the last frame took.</summary>
    public int MeshCalls { get; private set; }

    /// <summary>Times the static board has been baked (again) since this renderer was made.</summary>
    public int StaticBakes => _bake.Bakes;

    /// <summary>How long the last bake of the static board took, in milliseconds.</summary>
    public double LastBakeMilliseconds => _bake.LastBakeMilliseconds;

    /// <summary>Static renderers in the bake, drawn as a few merged meshes.</summary>
    public int StaticBaked => _bake.Count;

    // Static boxes are baked only where the shader that draws them compiled.
    private bool Baking => _shaders.BakedIsValid;

    public void Render(World world)
    {
        var scene = world.RenderScene;
        MeshesDrawn = 0;
        MeshCalls = 0;
        TrianglesDrawn = 0;
        GatherShadows(scene);
        SetLights(scene);
        if (Baking && (scene.MainCamera ?? (scene.Cameras.Count > 0 ? scene.Cameras[0] : null)) is { } detailCamera)
        {
            var (w, h) = SizeOf(detailCamera);
            _bake.Update(scene, new ViewVolume(detailCamera, w / (float)Math.Max(1, h)), h);
        }
        for (var i = 0; i < scene.Cameras.Count; i++)
        {
            var cam = scene.Cameras[i];
            if (cam.TargetTexture is { } target)
            {
                var handle = TargetOf(target);
                Rl.BeginTextureMode(handle.Target);
                Rl.ClearBackground(Space.ToRaylib(cam.Background));
                DrawScene(scene, cam);
                Rl.EndTextureMode();
            }
        }

        var main = scene.MainCamera;
        if (main is { TargetTexture: null })
        {
            Rl.ClearBackground(Space.ToRaylib(main.Background));
            DrawScene(scene, main);
        }
        else
        {
            Rl.ClearBackground(ClearColor);
        }

        Overlay?.Invoke();
    }

    /// <summary>Reads a render target back, flipping raylib's bottom-up rows to top-down.</summary>
    public void ReadPixels(RenderTexture target, byte[] rgba)
    {
        if (target.BackendHandle is not RenderTargetHandle handle || handle.Owner != this)
        {
            return;
        }

        var image = Rl.LoadImageFromTexture(handle.Target.Texture);
        try
        {
            if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
            {
                Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            }

            var row = target.Width * 4;
            var src = (byte*)image.Data;
            var rows = Math.Min(target.Height, image.Height);
            for (var y = 0; y < rows; y++)
            {
                new ReadOnlySpan<byte>(src + ((image.Height - 1 - y) * image.Width * 4), row).CopyTo(rgba.AsSpan(y * row, row));
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>The GPU texture a render target draws into, once it has drawn; null before.</summary>
    internal Raylib_cs.Texture2D? TextureOf(RenderTexture target) =>
        target.BackendHandle is RenderTargetHandle h && h.Owner == this ? h.Target.Texture : null;

    public void Dispose()
    {
        foreach (var t in _targets)
        {
            Rl.UnloadRenderTexture(t.Target);
        }

        _targets.Clear();
        _meshes.Dispose();
        _bake.Dispose();
        Textures.Dispose();
        _shaders.Dispose();
    }

    private void DrawScene(RenderScene scene, Camera cam)
    {
        var t = cam.Transform;
        var position = t.Position;
        var camera3D = new Raylib_cs.Camera3D(
            Space.ToRaylib(position),
            Space.ToRaylib(position + t.Forward),
            Space.ToRaylib(t.Up),
            cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            cam.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var (viewWidth, viewHeight) = SizeOf(cam);
        var volume = new ViewVolume(cam, viewWidth / (float)Math.Max(1, viewHeight));
        Rl.BeginMode3D(camera3D);
        var baking = Baking;
        if (baking)
        {
            DrawBake(volume);
        }

        _blended.Clear();
        _blendedModels.Clear();
        var list = scene.MeshRenderers;
        for (var i = 0; i < list.Count; i++)
        {
            var mr = list[i];
            if (baking && StaticBake.Takes(mr))
            {
                continue;
            }

            var shape = mr.Shape;
            var model = MeshCache.SizingOf(in shape) * mr.Transform.LocalToWorldMatrix;
            if (!volume.Sees(model.Translation, BoundingRadius(shape, model, out var scale)))
            {
                continue;
            }

            var mesh = _meshes.Get(in shape, scale * volume.PixelsPerUnit(model.Translation, viewHeight));
            TrianglesDrawn += mesh.TriangleCount;
            MeshesDrawn++;
            var material = mr.Material;
            if (material.Color.A < 0.999f)
            {
                _blended.Add(mr);
                _blendedModels.Add(model);
                continue;
            }

            _batches.Add(mesh, Textures.Get(material.Texture), Space.ToRaylib(material.Color), material.Lit, Space.ToRaylib(model));
        }

        _batches.Draw(_shaders);
        MeshCalls += _batches.Calls;

        // Translucent surfaces go last, in their order, one by one, over the opaque board.
        for (var i = 0; i < _blended.Count; i++)
        {
            var mr = _blended[i];
            var shape = mr.Shape;
            var model = _blendedModels[i];
            BoundingRadius(shape, model, out var scale);
            var mesh = _meshes.Get(in shape, scale * volume.PixelsPerUnit(model.Translation, viewHeight));
            TrianglesDrawn += mesh.TriangleCount;
            var material = mr.Material;
            _shaders.Draw(mesh, Textures.Get(material.Texture), Space.ToRaylib(material.Color), material.Lit, Space.ToRaylib(model));
            MeshCalls++;
        }

        Rl.EndMode3D();
    }

    private static (int Width, int Height) SizeOf(Camera cam) =>
        cam.TargetTexture is { } target ? (target.Width, target.Height) : (Rl.GetScreenWidth(), Rl.GetScreenHeight());

    private void DrawBake(in ViewVolume volume)
    {
        var chunks = _bake.Chunks;
        for (var i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (volume.Sees(c.Centre, c.Radius))
            {
                _shaders.DrawBaked(c.Mesh, c.Shadowed(_shadows.AsSpan(0, _shadowCount)));
                TrianglesDrawn += c.Mesh.TriangleCount;
                MeshCalls++;
            }
        }

        MeshesDrawn += _bake.Count;
    }

    // A sphere round the shape's box, in world units (the sizing matrix already holds the size),
    // and the model's largest scale.
    private static float BoundingRadius(in MeshShape shape, in Matrix4x4 model, out float scale)
    {
        var unit = shape.Kind is MeshKind.RoundedBox or MeshKind.Torus ? shape.HalfExtents : new Vector3(0.5f, 0.5f, 0.5f);
        if (shape.Kind == MeshKind.Plane)
        {
            unit.Y = 0f;
        }

        var sx = new Vector3(model.M11, model.M12, model.M13).Length();
        var sy = new Vector3(model.M21, model.M22, model.M23).Length();
        var sz = new Vector3(model.M31, model.M32, model.M33).Length();
        scale = MathF.Max(sx, MathF.Max(sy, sz));
        var x = sx * unit.X;
        var y = sy * unit.Y;
        var z = sz * unit.Z;
        return MathF.Sqrt((x * x) + (y * y) + (z * z));
    }

    private void SetLights(RenderScene scene)
    {
        LightOf(scene, out var direction, out var color, out var ambient);
        _shaders.SetLight(direction, color, ambient);
        _shaders.SetShadows(_shadows, _shadowCount);
    }

    private void GatherShadows(RenderScene scene) => _shadowCount = ShadowsOf(scene, _shadows);

    /// <summary>
    /// The light the lit shader gets for <paramref name="scene"/>, in raylib's space: the first
    /// directional light and the ambient lights summed, with a default for either when none.
    /// </summary>
    public static void LightOf(RenderScene scene, out Vector3 direction, out Vector3 color, out Vector3 ambient)
    {
        direction = _defaultLightDirection;
        color = new Vector3(0.75f);
        ambient = Vector3.Zero;
        var haveDirectional = false;
        var haveAmbient = false;
        for (var i = 0; i < scene.Lights.Count; i++)
        {
            var light = scene.Lights[i];
            var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            if (light.Type == LightType.Ambient)
            {
                ambient += c;
                haveAmbient = true;
            }
            else if (!haveDirectional)
            {
                haveDirectional = true;
                direction = Space.ToRaylib(light.Transform.Forward);
                color = c;
            }
        }

        if (!haveAmbient)
        {
            ambient = new Vector3(0.4f);
        }
    }

    /// <summary>The blob shadows of <paramref name="scene"/> (centre on the ground and radius, raylib's space) into <paramref name="into"/>; returns how many.</summary>
    public static int ShadowsOf(RenderScene scene, Span<Vector4> into)
    {
        var count = 0;
        var list = scene.MeshRenderers;
        for (var i = 0; i < list.Count && count < into.Length; i++)
        {
            var mr = list[i];
            if (!mr.BlobShadow)
            {
                continue;
            }

            var t = mr.Transform;
            var scale = t.LossyScale;
            var half = mr.Shape.HalfExtents * scale;
            var radius = mr.BlobShadowRadius > 0 ? mr.BlobShadowRadius : MathF.Max(MathF.Abs(half.X), MathF.Abs(half.Z)) * 1.15f;
            var p = Space.ToRaylib(t.Position);
            into[count++] = new Vector4(p.X, p.Y - MathF.Abs(half.Y), p.Z, MathF.Max(radius, 0.05f));
        }

        return count;
    }

    private RenderTargetHandle TargetOf(RenderTexture target)
    {
        if (target.BackendHandle is RenderTargetHandle h && h.Owner == this)
        {
            return h;
        }

        var rt = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        h = new RenderTargetHandle(rt, this);
        _targets.Add(h);
        target.BackendHandle = h;
        target.Reader = this;
        return h;
    }

    /// <summary>The GPU side of a render texture; the renderer that made it owns it.</summary>
    internal sealed class RenderTargetHandle(Raylib_cs.RenderTexture2D target, RaylibRenderer owner)
    {
        public Raylib_cs.RenderTexture2D Target { get; } = target;

        public RaylibRenderer Owner { get; } = owner;
    }
}
