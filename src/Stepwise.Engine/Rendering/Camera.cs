namespace Stepwise.Engine.Rendering;

/// <summary>
/// A view into the scene from its object's transform (looking along its forward axis). The main
/// camera draws to the window; a camera with a <see cref="TargetTexture"/> draws into that instead.
/// </summary>
public sealed class Camera : RenderListed<Camera>
{
    /// <summary>Orthographic when true; then <see cref="OrthographicSize"/> is half the view height in world units.</summary>
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 45f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 200f;

    public Color Background { get; set; } = new(0.55f, 0.8f, 0.92f);

    /// <summary>Lower depths draw first.</summary>
    public int Depth { get; set; }

    /// <summary>Marks the camera the game and the window use.</summary>
    public bool IsMain { get; set; }

    [field: NonSerialized] // made at run time (a replay's picture), never an asset a file could name
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Pixel size of what this camera draws into; the host sets the window's size.</summary>
    public Vec2 PixelSize => TargetTexture is { } t ? new Vec2(t.Width, t.Height) : ScreenSize;

    /// <summary>The window's size in pixels, kept up to date by the host.</summary>
    public static Vec2 ScreenSize { get; set; } = new(1280, 720);

    public float Aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 16f / 9f;

    /// <summary>World to view: x right, y up, looking down +z (left-handed, row-vector convention).</summary>
    public Matrix4x4 ViewMatrix => Transform.WorldToLocalMatrix;

    /// <summary>The world point under a screen point (pixels, y down) at <paramref name="depth"/> in front of the camera.</summary>
    public Vec3 ScreenToWorldPoint(Vec2 screen, float depth)
    {
        var size = PixelSize;
        var nx = (screen.X / size.X * 2f) - 1f;
        var ny = 1f - (screen.Y / size.Y * 2f);
        Vec3 local;
        if (Orthographic)
        {
            local = new Vec3(nx * OrthographicSize * Aspect, ny * OrthographicSize, depth);
        }
        else
        {
            var half = MathF.Tan(FieldOfView * MathF.PI / 360f) * depth;
            local = new Vec3(nx * half * Aspect, ny * half, depth);
        }

        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The screen point (pixels, y down) of a world point, and its depth in front of the camera.</summary>
    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = PixelSize;
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var half = MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(local.Z, 1e-5f);
            nx = local.X / (half * Aspect);
            ny = local.Y / half;
        }

        return new Vec3((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y, local.Z);
    }

    /// <summary>The main camera of a world (see <see cref="RenderScene.MainCamera"/>), or null.</summary>
    public static Camera? MainOf(World world) => world.RenderScene.MainCamera;

    private protected override List<Camera> ListIn(RenderScene scene) => scene.Cameras;
}
