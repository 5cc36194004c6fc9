namespace Stepwise.Engine.Rendering;

/// <summary>
/// What a camera can see, taken once per frame: a box for orthographic cameras, a pyramid cut
/// at the near and far planes for perspective ones. Lets a renderer skip what lies outside.
/// </summary>
public readonly struct ViewVolume
{
    private readonly Vector3 _eye;
    private readonly Quaternion _toLocal;
    private readonly bool _orthographic;
    private readonly float _near;
    private readonly float _far;

    // Orthographic: half width and height. Perspective: the half slopes (tan of the half angles)
    // and the cosines that turn a sphere's radius into a distance from the slanted side planes.
    private readonly float _halfX;
    private readonly float _halfY;
    private readonly float _cosX;
    private readonly float _cosY;

    public ViewVolume(Camera camera, float aspect)
    {
        var t = camera.Transform;
        _eye = t.Position;
        _toLocal = Quaternion.Inverse(t.Rotation);
        _orthographic = camera.Orthographic;
        _near = camera.NearClip;
        _far = camera.FarClip;
        if (_orthographic)
        {
            _halfY = camera.OrthographicSize;
            _halfX = _halfY * aspect;
            _cosX = _cosY = 1f;
        }
        else
        {
            _halfY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            _halfX = _halfY * aspect;
            _cosX = 1f / MathF.Sqrt(1f + (_halfX * _halfX));
            _cosY = 1f / MathF.Sqrt(1f + (_halfY * _halfY));
        }
    }

    /// <summary>
    /// How many pixels one world unit spans at <paramref name="center"/> on a view
    /// <paramref name="viewHeight"/> pixels high: what a renderer needs to give a mesh only the
    /// detail that shows. In front of the near plane it counts as at the near plane.
    /// </summary>
    public float PixelsPerUnit(Vector3 center, float viewHeight)
    {
        if (_orthographic)
        {
            return viewHeight / (2f * _halfY);
        }

        var depth = Vector3.Transform(center - _eye, _toLocal).Z;
        return viewHeight / (2f * _halfY * MathF.Max(depth, MathF.Max(_near, 1e-4f)));
    }

    /// <summary>False only when the sphere lies wholly outside; a sphere across an edge counts as seen.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center - _eye, _toLocal);
        if (p.Z < _near - radius || p.Z > _far + radius)
        {
            return false;
        }

        if (_orthographic)
        {
            return MathF.Abs(p.X) <= _halfX + radius && MathF.Abs(p.Y) <= _halfY + radius;
        }

        // Distance past the side plane |x| = z * slope, measured along the plane's normal.
        return ((MathF.Abs(p.X) - (p.Z * _halfX)) * _cosX) <= radius
            && ((MathF.Abs(p.Y) - (p.Z * _halfY)) * _cosY) <= radius;
    }
}
