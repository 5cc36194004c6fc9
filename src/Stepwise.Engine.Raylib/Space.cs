using Stepwise.Engine.Maths;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// The one place where the engine's left-handed space (x right, y up, z forward) meets raylib's
/// right-handed one: z is mirrored. A mirrored position is (x, y, -z); a transform M becomes
/// F·M·F with F = diag(1, 1, -1), which is again a proper rotation, so triangle winding and
/// normals of the (z-symmetric) built-in meshes stay right.
/// </summary>
internal static class Space
{
    private static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToRaylib(Vec3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine local-to-world matrix (row vectors) as the matrix raylib's draw calls take.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engineLocalToWorld)
    {
        var mirrored = _mirror * engineLocalToWorld * _mirror;

        // Raylib's matrices act on column vectors; System.Numerics' on row vectors.
        return Matrix4x4.Transpose(mirrored);
    }

    /// <summary>An engine local-to-world matrix as one that takes raylib-space points on the CPU (row vectors, as System.Numerics).</summary>
    public static Matrix4x4 ToRaylibRows(in Matrix4x4 engineLocalToWorld) => _mirror * engineLocalToWorld * _mirror;

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
