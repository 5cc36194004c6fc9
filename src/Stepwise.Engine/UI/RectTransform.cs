namespace Stepwise.Engine.UI;

/// <summary>
/// A UI rectangle laid out in its parent rectangle. Size = parent size × (anchor max − anchor
/// min) + size delta; the pivot sits at the parent point lerp(anchor min, anchor max, pivot)
/// offset by the anchored position; the local rect is (−size × pivot, size). The local position
/// is derived from these, so moving the object (also by world position) moves its anchored
/// position, and a parent that changes size carries its children along.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle, in 0..1 of its size, that its position names.</summary>
    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The pivot's offset from the anchor reference point, in parent units.</summary>
    public Vec2 AnchoredPosition { get; set; }

    /// <summary>The size beyond what the anchors span: the whole size when both anchors meet.</summary>
    public Vec2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The parent rectangle, or null for a rectangle whose parent is not a UI rectangle (a canvas root).</summary>
    public RectTransform? ParentRect => GameObject?.Parent?.Transform as RectTransform;

    /// <summary>The rectangle's size in its own units; setting it keeps the anchors and changes the size delta.</summary>
    public Vec2 Size
    {
        get => (ParentSize() * (AnchorMax - AnchorMin)) + SizeDelta;
        set => SizeDelta = value - (ParentSize() * (AnchorMax - AnchorMin));
    }

    /// <summary>The rectangle in its own space: (−size × pivot, size).</summary>
    public LocalRect Rect
    {
        get
        {
            var size = Size;
            return new LocalRect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    public override Vec3 LocalPosition
    {
        get
        {
            var r = AnchorReference();
            return new Vec3(r.X + AnchoredPosition.X, r.Y + AnchoredPosition.Y, base.LocalPosition.Z);
        }

        set
        {
            var r = AnchorReference();
            AnchoredPosition = new Vec2(value.X - r.X, value.Y - r.Y);
            base.LocalPosition = new Vec3(0f, 0f, value.Z);
        }
    }

    /// <summary>The local z, kept apart from the anchored position.</summary>
    public float LocalZ
    {
        get => base.LocalPosition.Z;
        set => base.LocalPosition = new Vec3(0f, 0f, value);
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vec2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
    }

    /// <summary>Stretches the rectangle over its whole parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vec2.Zero;
        AnchorMax = Vec2.One;
        SizeDelta = Vec2.Zero;
        AnchoredPosition = Vec2.Zero;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vec3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vec3.Transform(new Vec3(r.X, r.Y, 0f), m);
        corners[1] = Vec3.Transform(new Vec3(r.X, r.YMax, 0f), m);
        corners[2] = Vec3.Transform(new Vec3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vec3.Transform(new Vec3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>The four corners in screen pixels, in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Rendering.Camera? camera, Span<Vec2> corners)
    {
        Span<Vec3> world = stackalloc Vec3[4];
        GetWorldCorners(world);
        var cam = ScreenSpace.EffectiveCamera(this, camera);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = ScreenSpace.WorldToScreenPoint(GameObject.World, cam, world[i]);
        }
    }

    protected internal override Transform CloneFor(GameObject owner)
    {
        var t = (RectTransform)base.CloneFor(owner);
        t.ClipsByScrollView = false;
        return t;
    }

    /// <summary>Set by a scroll view whose viewport this is: children are clipped to it.</summary>
    public bool ClipsByScrollView { get; internal set; }

    private Vec2 ParentSize() => ParentRect is { } p ? p.Size : Vec2.Zero;

    // Where the pivot sits, in the parent's space, when the anchored position is zero.
    private Vec2 AnchorReference()
    {
        if (ParentRect is not { } p)
        {
            return Vec2.Zero;
        }

        var pr = p.Rect;
        var point = AnchorMin + ((AnchorMax - AnchorMin) * Pivot);
        return new Vec2(pr.X + (pr.Width * point.X), pr.Y + (pr.Height * point.Y));
    }
}
