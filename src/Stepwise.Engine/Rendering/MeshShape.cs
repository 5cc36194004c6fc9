namespace Stepwise.Engine.Rendering;

/// <summary>
/// A built-in mesh and its size, in the object's local units. Every shape is centred on the
/// object's origin except <see cref="MeshKind.Plane"/>, which lies in the xz plane facing +y.
/// Cylinders, cones and tori stand on the y axis (a torus lies flat, its hole along y).
/// </summary>
/// <param name="Kind">Which shape.</param>
/// <param name="Size">Box and plane extents (x, y, z); for round shapes x is the diameter and y the height.</param>
/// <param name="Radius">Corner radius of a rounded box; tube radius of a torus.</param>
/// <remarks>Scene files store it as <c>{ "Kind": "RoundedBox", "Size": [x, y, z], "Radius": r }</c>.</remarks>
[Serializable]
public readonly record struct MeshShape(MeshKind Kind, Vec3 Size, float Radius = 0f)
{
    /// <summary>A unit cube, which is also what a scene file's shape starts from before its values are read.</summary>
    public MeshShape()
        : this(MeshKind.Cube, Vec3.One)
    {
    }

    public static MeshShape Cube(float size = 1f) => new(MeshKind.Cube, new Vec3(size));

    public static MeshShape Box(Vec3 size) => new(MeshKind.Cube, size);

    public static MeshShape RoundedBox(Vec3 size, float cornerRadius) =>
        new(MeshKind.RoundedBox, size, Math.Clamp(cornerRadius, 0f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2f));

    public static MeshShape Cylinder(float radius, float height) => new(MeshKind.Cylinder, new Vec3(radius * 2f, height, radius * 2f));

    public static MeshShape Cone(float radius, float height) => new(MeshKind.Cone, new Vec3(radius * 2f, height, radius * 2f));

    public static MeshShape Sphere(float radius = 0.5f) => new(MeshKind.Sphere, new Vec3(radius * 2f));

    /// <summary>A ring of outer diameter 2 × (<paramref name="ringRadius"/> + <paramref name="tubeRadius"/>).</summary>
    public static MeshShape Torus(float ringRadius, float tubeRadius) =>
        new(MeshKind.Torus, new Vec3((ringRadius + tubeRadius) * 2f, tubeRadius * 2f, (ringRadius + tubeRadius) * 2f), tubeRadius);

    public static MeshShape Plane(float width, float depth) => new(MeshKind.Plane, new Vec3(width, 0f, depth));

    /// <summary>Half the extents of the shape's bounding box, in local units.</summary>
    public Vec3 HalfExtents => Size / 2f;
}
