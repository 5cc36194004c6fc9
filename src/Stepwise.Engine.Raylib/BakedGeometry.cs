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
    public Raylib_cs.Mesh Upload() => MeshCache.Upload(Positions, Normals, null, Colors, Indices);
}
