using System.Numerics;
using Stepwise.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// GPU meshes for the built-in shapes. Shapes that stretch without distortion (boxes, spheres,
/// cylinders, cones, planes) share one unit mesh scaled at draw time; rounded boxes and tori
/// are built once per size, rounded boxes with as many edge steps as their radius needs.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly Dictionary<MeshShape, Raylib_cs.Mesh> _sized = [];
    private readonly Raylib_cs.Mesh[] _unit = new Raylib_cs.Mesh[7];
    private readonly bool[] _unitMade = new bool[7];

    /// <summary>The mesh for <paramref name="shape"/> and the local matrix (engine space, row vectors) that sizes it.</summary>
    public Raylib_cs.Mesh Get(in MeshShape shape, out Matrix4x4 sizing)
    {
        switch (shape.Kind)
        {
            case MeshKind.RoundedBox:
            case MeshKind.Torus:
                sizing = Matrix4x4.Identity;
                if (!_sized.TryGetValue(shape, out var mesh))
                {
                    mesh = Upload(shape.Kind == MeshKind.Torus
                        ? MeshGeometry.Torus((shape.Size.X / 2f) - shape.Radius, shape.Radius)
                        : MeshGeometry.RoundedBox(shape.Size, shape.Radius, RoundingSteps(shape.Radius)));
                    _sized[shape] = mesh;
                }

                return mesh;
            case MeshKind.Cylinder:
            case MeshKind.Cone:
                // Raylib's cylinders and cones stand on y = 0; ours are centred.
                sizing = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(shape.Size);
                return Unit(shape.Kind);
            case MeshKind.Plane:
                sizing = Matrix4x4.CreateScale(shape.Size.X, 1f, shape.Size.Z);
                return Unit(shape.Kind);
            default:
                sizing = Matrix4x4.CreateScale(shape.Size);
                return Unit(shape.Kind);
        }
    }

    /// <summary>
    /// Angle steps for a rounded edge: a tile's small rounding reads as round with two (a third of
    /// the triangles of four, which a board of a thousand tiles pays for every frame); wider
    /// roundings get up to four.
    /// </summary>
    public static int RoundingSteps(float radius) => Math.Clamp((int)MathF.Ceiling((radius / 0.05f) - 0.001f), 1, 4);

    public void Dispose()
    {
        foreach (var m in _sized.Values)
        {
            Rl.UnloadMesh(m);
        }

        _sized.Clear();
        for (var i = 0; i < _unit.Length; i++)
        {
            if (_unitMade[i])
            {
                Rl.UnloadMesh(_unit[i]);
                _unitMade[i] = false;
            }
        }
    }

    /// <summary>Copies CPU geometry into raylib-owned memory and uploads it.</summary>
    public static Raylib_cs.Mesh Upload(MeshGeometry g)
    {
        var mesh = default(Raylib_cs.Mesh);
        mesh.VertexCount = g.Positions.Count;
        mesh.TriangleCount = g.Indices.Count / 3;
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(g.Positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(g.Positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(g.Positions.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Rl.MemAlloc((uint)(g.Indices.Count * sizeof(ushort)));
        for (var i = 0; i < g.Positions.Count; i++)
        {
            var p = g.Positions[i];
            var n = g.Normals[i];
            var t = g.TexCoords[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = t.X;
            mesh.TexCoords[(i * 2) + 1] = t.Y;
        }

        for (var i = 0; i < g.Indices.Count; i++)
        {
            mesh.Indices[i] = g.Indices[i];
        }

        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private Raylib_cs.Mesh Unit(MeshKind kind)
    {
        var i = (int)kind;
        if (!_unitMade[i])
        {
            _unit[i] = kind switch
            {
                MeshKind.Sphere => Rl.GenMeshSphere(0.5f, 24, 32),
                MeshKind.Cylinder => Rl.GenMeshCylinder(0.5f, 1f, 32),
                MeshKind.Cone => Rl.GenMeshCone(0.5f, 1f, 32),
                MeshKind.Plane => Rl.GenMeshPlane(1f, 1f, 1, 1),
                _ => Rl.GenMeshCube(1f, 1f, 1f),
            };
            _unitMade[i] = true;
        }

        return _unit[i];
    }
}
