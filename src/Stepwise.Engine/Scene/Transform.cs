namespace Stepwise.Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. x right, y up, z forward,
/// left-handed. World values are derived through the parent chain; the world matrix is kept
/// until any transform moves or any object changes parent, so a still board is not multiplied
/// out again every frame.
/// </summary>
public class Transform
{
    // Bumped by every local change and every change of parent, in any world: a kept world matrix
    // is good while this has not moved since it was made.
    private static int _moves;

    private readonly bool _plain;
    private Vec3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vec3 _localScale = Vec3.One;
    private Matrix4x4 _world;
    private int _worldAt = -1;

    public Transform()
    {
        // A UI rectangle derives its position from its layout, which moves without telling: it
        // and everything below it are worked out on every read.
        _plain = GetType() == typeof(Transform);
    }

    public GameObject GameObject { get; internal set; } = null!;

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>Position in the parent's space; UI rectangles derive it from their anchors.</summary>
    public virtual Vec3 LocalPosition
    {
        get => _localPosition;
        set
        {
            ThrowIfDestroyed();
            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            ThrowIfDestroyed();
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set
        {
            ThrowIfDestroyed();
            _localScale = value;
            Moved();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, read back in 0 up to 360.</summary>
    public Vec3 LocalEulerAngles
    {
        get => Maths.EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = Maths.EulerAngles.ToQuaternion(value);
    }

    public Vec3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vec3 EulerAngles
    {
        get => Maths.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Maths.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The product of the scales up the parent chain (exact without rotated, non-uniform parents).</summary>
    public Vec3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vec3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vec3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vec3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to parent, in System.Numerics' row-vector convention (point * matrix).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_plain)
            {
                return Parent is { } rp ? LocalMatrix * rp.LocalToWorldMatrix : LocalMatrix;
            }

            var now = Volatile.Read(ref _moves);
            if (_worldAt == now)
            {
                return _world;
            }

            // Kept only when the parent's is kept too: a UI rectangle above breaks the chain.
            var p = Parent;
            var m = p is null ? LocalMatrix : LocalMatrix * p.LocalToWorldMatrix;
            if (p is null || p._worldAt == now)
            {
                _world = m;
                _worldAt = now;
            }

            return m;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vec3 TransformDirection(Vec3 local) => Vector3.Transform(local, Rotation);

    public Vec3 InverseTransformDirection(Vec3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vec3 delta) => Position += delta;

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vec3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vec3 target, Vec3 worldUp)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(Vector3.Normalize(forward), worldUp);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vec3 forward, Vec3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: any right will do, pick one that is stable.
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, forward);
            right = Vector3.Cross(forward, right);
        }

        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);

        // Rows are the images of the unit axes (row-vector convention).
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            newUp.X, newUp.Y, newUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Writing to a destroyed object is a bug in the caller; say so instead of moving a ghost.
    private void ThrowIfDestroyed()
    {
        if (GameObject is { IsDestroyed: true } o)
        {
            throw new ObjectDestroyedException(o.Name, "be moved, turned or scaled");
        }
    }

    /// <summary>A copy for a cloned object; UI rectangles override this to copy their layout.</summary>
    protected internal virtual Transform CloneFor(GameObject owner)
    {
        var t = (Transform)MemberwiseClone();
        t.GameObject = owner;
        t._worldAt = -1;
        return t;
    }

    /// <summary>Every kept world matrix is out of date: something moved or changed parent.</summary>
    internal static void Moved() => Interlocked.Increment(ref _moves);
}
