using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// Many meshes merged into one in world space (raylib's axes), each vertex with its own colour,
/// before it goes to the GPU. Triangles are added as given: the caller keeps them facing out.
/// </summary>
internal sealed class BakedGeometry
{

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Raylib_cs.Color> Colors { get; } = [];

    public List<ushort> Indices { get; } = [];

    public int VertexCount => Positions.Count;

    /// <summary>Lowest corner of the box round every vertex (raylib's axes).</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);

    /// <summary>Highest corner of that box.</summary>
    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>Centre of the box round every vertex, in the engine's axes.</summary>
    public Vector3 Centre
    {
        get
        {
            var c = (Min + Max) / 2f;
            return new Vector3(c.X, c.Y, -c.Z);
        }
    }

    /// <summary>Radius of the sphere round that box.</summary>
    public float Radius => VertexCount == 0 ? 0f : (Max - Min).Length() / 2f;

    public int AddVertex(Vector3 position, Vector3 normal, Raylib_cs.Color color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        Min = Vector3.Min(Min, position);
        Max = Vector3.Max(Max, position);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Copies the geometry into raylib-owned memory and uploads it.</summary>
    public unsafe Raylib_cs.Mesh Upload()
    {
        var mesh = default(Raylib_cs.Mesh);
        var n = Positions.Count;
        mesh.VertexCount = n;
        mesh.TriangleCount = Indices.Count / 3;
        mesh.Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float)));

        // Raylib binds texture coordinates for every mesh it draws; zeros, unread.
        mesh.TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Rl.MemAlloc((uint)(n * 4));
        mesh.Indices = (ushort*)Rl.MemAlloc((uint)(Indices.Count * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = Positions[i];
            var nn = Normals[i];
            var c = Colors[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = nn.X;
            mesh.Normals[(i * 3) + 1] = nn.Y;
            mesh.Normals[(i * 3) + 2] = nn.Z;
            mesh.TexCoords[(i * 2) + 0] = 0f;
            mesh.TexCoords[(i * 2) + 1] = 0f;
            mesh.Colors[(i * 4) + 0] = c.R;
            mesh.Colors[(i * 4) + 1] = c.G;
            mesh.Colors[(i * 4) + 2] = c.B;
            mesh.Colors[(i * 4) + 3] = c.A;
        }

        for (var i = 0; i < Indices.Count; i++)
        {
            mesh.Indices[i] = Indices[i];
        }

        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }
}
