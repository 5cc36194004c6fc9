namespace Stepwise.Engine.UI;

/// <summary>
/// The root of a UI tree. Its rectangle is laid out from a reference resolution (1920×1080):
/// the scale factor matches width and height in log space by <see cref="MatchWidthOrHeight"/>
/// (0.5 by default), so 16:9, 16:10, 4:3 and ultra-wide windows all fit. Children are drawn
/// in sibling order; canvases are drawn by <see cref="SortOrder"/>, then in scene order.
/// Its object must carry a <see cref="RectTransform"/>.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera, for camera canvases.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortOrder { get; set; }

    public Vec2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>0 matches the width, 1 the height, 0.5 halfway in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    [field: NonSerialized]
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas on \"{GameObject.Name}\" needs a RectTransform.");

    /// <summary>The camera hit tests of this canvas go through: null for overlay canvases.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;

    /// <summary>The scale factor for a screen of <paramref name="screen"/> pixels.</summary>
    public static float ScaleFor(Vec2 screen, Vec2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * Math.Clamp(match, 0f, 1f)));
    }

    /// <summary>Sizes and places the canvas for the world's screen; the UI does this every frame.</summary>
    public void UpdateLayout()
    {
        var screen = World.ScreenSize;
        ScaleFactor = ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);
        var rt = RectTransform;
        rt.SetAnchors(Vec2.Zero);
        rt.Pivot = new Vec2(0.5f, 0.5f);
        rt.SizeDelta = screen / ScaleFactor;
        if (EventCamera is { } cam)
        {
            var unit = ScreenSpace.WorldUnitsPerPixel(World, cam, PlaneDistance) * ScaleFactor;
            rt.Rotation = cam.Transform.Rotation;
            rt.Position = cam.Transform.Position + (cam.Transform.Forward * PlaneDistance);
            rt.LocalScale = new Vec3(unit, unit, unit);
        }
        else
        {
            // Overlay space: world units are pixels, x right and y up from the bottom left.
            rt.Rotation = Quaternion.Identity;
            rt.Position = new Vec3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
            rt.LocalScale = new Vec3(ScaleFactor, ScaleFactor, ScaleFactor);
        }
    }

    protected internal override void Shown() => World.Ui.AddCanvas(this);

    protected internal override void Hidden() => World.Ui.RemoveCanvas(this);

    protected internal override void Destroyed() => World.Ui.RemoveCanvas(this);
}
