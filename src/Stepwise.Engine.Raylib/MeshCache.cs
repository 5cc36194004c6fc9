using System.Runtime.CompilerServices;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// GPU meshes for the built-in shapes, each with only the detail that shows where it is drawn.
/// Shapes that stretch without distortion (boxes, spheres, cylinders, cones, planes) share one
/// unit mesh per detail, scaled at draw time; rounded boxes and tori are built once per size and
/// detail. A curve gets the fewest segments that stray at most half a pixel from it, never more
/// than it has up close: a board seen from afar draws a seventh of the triangles, and the shipped
/// levels' near tiles keep every step they have.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    /// <summary>Detail of a rounding under 1.7 pixels: a bevelled box, shaded round.</summary>
    public const int Bevel = 0;

    private readonly Dictionary<(MeshShape Shape, int Detail), Raylib_cs.Mesh> _meshes = [];

    /// <summary>
    /// The mesh for <paramref name="shape"/>, sized by <see cref="SizingOf"/>, at
    /// <paramref name="pixelsPerUnit"/> pixels per unit of the mesh as drawn (infinite: full detail).
    /// </summary>
    public Raylib_cs.Mesh Get(in MeshShape shape, float pixelsPerUnit = float.PositiveInfinity)
    {
        var detail = DetailOf(in shape, pixelsPerUnit);

        // Unit meshes are shared by every size: one key per kind and detail.
        var key = shape.Kind is MeshKind.RoundedBox or MeshKind.Torus ? shape : new MeshShape(shape.Kind, Vector3.One);
        if (!_meshes.TryGetValue((key, detail), out var mesh))
        {
            mesh = Make(in shape, detail);
            _meshes[(key, detail)] = mesh;
        }

        return mesh;
    }

    /// <summary>
    /// The detail <paramref name="shape"/> gets at <paramref name="pixelsPerUnit"/>: edge steps
    /// of a rounded box (or <see cref="Bevel"/>), segments round a circle for the round shapes
    /// (a torus: its ring's), 1 for shapes without curves.
    /// </summary>
    public static int DetailOf(in MeshShape shape, float pixelsPerUnit)
    {
        switch (shape.Kind)
        {
            case MeshKind.RoundedBox:
                var px = shape.Radius * pixelsPerUnit;
                return px < 1.7f ? Bevel : Math.Min(RoundingSteps(shape.Radius), StepsAt(px));
            case MeshKind.Sphere:
            case MeshKind.Cylinder:
            case MeshKind.Cone:
                return 8 * StepsAt(0.5f * pixelsPerUnit);
            case MeshKind.Torus:
                return 8 * StepsAt(((shape.Size.X / 2f) - shape.Radius) * pixelsPerUnit);
            default:
                return 1;
        }
    }

    /// <summary>The local matrix (engine space, row vectors) that sizes <paramref name="shape"/>'s mesh.</summary>
    public static Matrix4x4 SizingOf(in MeshShape shape) => shape.Kind switch
    {
        MeshKind.RoundedBox or MeshKind.Torus => Matrix4x4.Identity,

        // Raylib's cylinders and cones stand on y = 0; ours are centred.
        MeshKind.Cylinder or MeshKind.Cone => Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(shape.Size),
        MeshKind.Plane => Matrix4x4.CreateScale(shape.Size.X, 1f, shape.Size.Z),
        _ => Matrix4x4.CreateScale(shape.Size),
    };

    /// <summary>
    /// Angle steps for a rounded edge up close: a tile's small rounding reads as round with two (a
    /// third of the triangles of four); wider roundings get up to four.
    /// </summary>
    public static int RoundingSteps(float radius) => Math.Clamp((int)MathF.Ceiling((radius / 0.05f) - 0.001f), 1, 4);

    /// <summary>
    /// Steps of 45° / n each for an arc <paramref name="radiusPixels"/> wide: the fewest whose
    /// flats stray at most half a pixel (r · (1 − cos(22.5° / n))), 1 to 4.
    /// </summary>
    public static int StepsAt(float radiusPixels) => radiusPixels switch
    {
        < 6.6f => 1,
        < 26f => 2,
        < 58f => 3,
        _ => 4,
    };

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            Rl.UnloadMesh(m);
        }

        _meshes.Clear();
    }

    /// <summary>Copies CPU geometry into raylib-owned memory and uploads it.</summary>
    public static Raylib_cs.Mesh Upload(MeshGeometry g) => Upload(g.Positions, g.Normals, g.TexCoords, null, g.Indices);

    /// <summary>
    /// Copies vertices (texture coordinates and colours optional) and indices into raylib-owned
    /// memory and uploads them. Without texture coordinates every vertex gets (0, 0): raylib binds
    /// them for every mesh it draws.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Raylib_cs.Mesh Upload(List<Vector3> positions, List<Vector3> normals, List<Vector2>? uv, List<Raylib_cs.Color>? colors, List<ushort> indices)
    {
        var mesh = default(Raylib_cs.Mesh);
        var n = positions.Count;
        mesh.VertexCount = n;
        mesh.TriangleCount = indices.Count / 3;
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Rl.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        if (colors is not null)
        {
            mesh.Colors = (byte*)Rl.MemAlloc((uint)(n * 4));
        }

        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            var nn = normals[i];
            var t = uv is null ? Vector2.Zero : uv[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = nn.X;
            mesh.Normals[(i * 3) + 1] = nn.Y;
            mesh.Normals[(i * 3) + 2] = nn.Z;
            mesh.TexCoords[(i * 2) + 0] = t.X;
            mesh.TexCoords[(i * 2) + 1] = t.Y;
            if (colors is not null)
            {
                var c = colors[i];
                mesh.Colors[(i * 4) + 0] = c.R;
                mesh.Colors[(i * 4) + 1] = c.G;
                mesh.Colors[(i * 4) + 2] = c.B;
                mesh.Colors[(i * 4) + 3] = c.A;
            }
        }

        for (var i = 0; i < indices.Count; i++)
        {
            mesh.Indices[i] = indices[i];
        }

        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static Raylib_cs.Mesh Make(in MeshShape shape, int detail) => shape.Kind switch
    {
        MeshKind.RoundedBox when detail == Bevel => Upload(MeshGeometry.BevelledBox(shape.Size, shape.Radius)),
        MeshKind.RoundedBox => Upload(MeshGeometry.RoundedBox(shape.Size, shape.Radius, detail)),
        MeshKind.Torus => Upload(MeshGeometry.Torus((shape.Size.X / 2f) - shape.Radius, shape.Radius, detail, Math.Min(detail, 16))),
        MeshKind.Sphere => Rl.GenMeshSphere(0.5f, detail * 3 / 4, detail),
        MeshKind.Cylinder => Rl.GenMeshCylinder(0.5f, 1f, detail),
        MeshKind.Cone => Rl.GenMeshCone(0.5f, 1f, detail),
        MeshKind.Plane => Rl.GenMeshPlane(1f, 1f, 1, 1),
        _ => Rl.GenMeshCube(1f, 1f, 1f),
    };
}
