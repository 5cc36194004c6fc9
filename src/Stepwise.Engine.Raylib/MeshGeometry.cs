namespace Stepwise.Engine.Raylib;

/// <summary>
/// Vertex data of a mesh built on the CPU (in raylib's right-handed space), before it is sent
/// to the GPU. Triangles are wound counter-clockwise seen from the side their normals face, as
/// raylib's back-face culling expects.
/// </summary>
internal sealed class MeshGeometry
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> TexCoords { get; } = [];

    public List<ushort> Indices { get; } = [];

    /// <summary>
    /// For a box, the sides (in the mesh's own axes) each triangle belongs to, one entry a
    /// triangle: a face's own, or the two or three faces an edge or corner joins. Empty for other shapes.
    /// </summary>
    public List<BoxSides> TriangleSides { get; } = [];

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turning it round if its winding disagrees with its vertices' normals.</summary>
    public void AddTriangle(int a, int b, int c, BoxSides sides = BoxSides.None)
    {
        var pa = Positions[a];
        var face = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (face.LengthSquared() < 1e-14f)
        {
            return;
        }

        var n = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, n) < 0)
        {
            (b, c) = (c, b);
        }

        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
        if (sides != BoxSides.None)
        {
            TriangleSides.Add(sides);
        }
    }

    /// <summary>The side of a box facing <paramref name="sign"/> along <paramref name="axis"/> (0 x, 1 y, 2 z).</summary>
    public static BoxSides SideOf(int axis, float sign) => axis switch
    {
        0 => sign > 0 ? BoxSides.Right : BoxSides.Left,
        1 => sign > 0 ? BoxSides.Up : BoxSides.Down,
        _ => sign > 0 ? BoxSides.Forward : BoxSides.Back,
    };

    /// <summary>
    /// A box of <paramref name="size"/> whose edges and corners are rounded with radius
    /// <paramref name="radius"/>, centred on the origin. Each face is a grid whose outer rows wrap
    /// around the rounded edge in even angle steps. No steps (or no radius) gives a plain box of
    /// that size, one quad a face: a far rounding a pixel wide looks no different.
    /// </summary>
    public static MeshGeometry RoundedBox(Vector3 size, float radius, int steps = 4)
    {
        var g = new MeshGeometry();
        var h = size / 2f;
        var r = steps <= 0 ? 0f : Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        steps = r > 0f ? steps : 0;
        var inner = h - new Vector3(r);
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var u = (axis + 1) % 3;
                var v = (axis + 2) % 3;
                var lu = EdgeWrappedCoordinates(Get(h, u), r, steps);
                var lv = EdgeWrappedCoordinates(Get(h, v), r, steps);
                var faceNormal = Vector3.Zero;
                Set(ref faceNormal, axis, sign);
                var start = g.Positions.Count;
                for (var j = 0; j < lv.Length; j++)
                {
                    for (var i = 0; i < lu.Length; i++)
                    {
                        var p = Vector3.Zero;
                        Set(ref p, axis, sign * Get(h, axis));
                        Set(ref p, u, lu[i]);
                        Set(ref p, v, lv[j]);
                        var core = Vector3.Clamp(p, -inner, inner);
                        var off = p - core;
                        var n = off.LengthSquared() > 1e-12f ? Vector3.Normalize(off) : faceNormal;
                        g.AddVertex(core + (n * r), n, new Vector2(i / (float)(lu.Length - 1), j / (float)(lv.Length - 1)));
                    }
                }

                for (var j = 0; j + 1 < lv.Length; j++)
                {
                    for (var i = 0; i + 1 < lu.Length; i++)
                    {
                        var a = start + (j * lu.Length) + i;
                        var b = a + 1;
                        var c = a + lu.Length + 1;
                        var d = a + lu.Length;
                        // A cell in the rounded rim also belongs to the face it curves towards.
                        var sides = SideOf(axis, sign);
                        sides |= i < steps ? SideOf(u, -1) : i > steps ? SideOf(u, 1) : BoxSides.None;
                        sides |= j < steps ? SideOf(v, -1) : j > steps ? SideOf(v, 1) : BoxSides.None;
                        g.AddTriangle(a, b, c, sides);
                        g.AddTriangle(a, c, d, sides);
                    }
                }
            }
        }

        return g;
    }

    /// <summary>
    /// A box of <paramref name="size"/> with its edges cut at 45° <paramref name="radius"/> in from
    /// each face, shaded as if round: every face keeps its own normal at its corners, so the cut
    /// blends from one face's shade to the next. Twenty-four vertices and 44 triangles, for a
    /// rounding only a few pixels wide, where the steps of a true rounding would not show.
    /// </summary>
    public static MeshGeometry BevelledBox(Vector3 size, float radius)
    {
        var g = new MeshGeometry();
        var h = size / 2f;
        var r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));

        // Vertex of face (axis, sign) at the corner of its flat part towards the given signs.
        int Corner(int axis, int sign, Vector3 signs) =>
            (((axis * 2) + (sign > 0 ? 1 : 0)) * 4) + (Get(signs, (axis + 1) % 3) > 0 ? 1 : 0) + (Get(signs, (axis + 2) % 3) > 0 ? 2 : 0);

        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                Set(ref n, axis, sign);
                for (var k = 0; k < 4; k++)
                {
                    var su = (k & 1) != 0 ? 1f : -1f;
                    var sv = (k & 2) != 0 ? 1f : -1f;
                    var p = n * Get(h, axis);
                    Set(ref p, (axis + 1) % 3, su * (Get(h, (axis + 1) % 3) - r));
                    Set(ref p, (axis + 2) % 3, sv * (Get(h, (axis + 2) % 3) - r));
                    g.AddVertex(p, n, new Vector2((su + 1f) / 2f, (sv + 1f) / 2f));
                }

                var start = g.Positions.Count - 4;
                g.AddTriangle(start, start + 1, start + 3, SideOf(axis, sign));
                g.AddTriangle(start, start + 3, start + 2, SideOf(axis, sign));
            }
        }

        // One quad along each edge, between the two faces it joins.
        for (var a = 0; a < 3; a++)
        {
            var b = (a + 1) % 3;
            var c = (a + 2) % 3;
            for (var sa = -1; sa <= 1; sa += 2)
            {
                for (var sb = -1; sb <= 1; sb += 2)
                {
                    var lo = Vector3.Zero;
                    Set(ref lo, a, sa);
                    Set(ref lo, b, sb);
                    var hi = lo;
                    Set(ref lo, c, -1f);
                    Set(ref hi, c, 1f);
                    var edge = SideOf(a, sa) | SideOf(b, sb);
                    g.AddTriangle(Corner(a, sa, lo), Corner(a, sa, hi), Corner(b, sb, hi), edge);
                    g.AddTriangle(Corner(a, sa, lo), Corner(b, sb, hi), Corner(b, sb, lo), edge);
                }
            }
        }

        // One triangle at each corner, between the three faces that meet there.
        for (var k = 0; k < 8; k++)
        {
            var signs = new Vector3((k & 1) != 0 ? 1f : -1f, (k & 2) != 0 ? 1f : -1f, (k & 4) != 0 ? 1f : -1f);
            g.AddTriangle(Corner(0, (int)signs.X, signs), Corner(1, (int)signs.Y, signs), Corner(2, (int)signs.Z, signs), SideOf(0, signs.X) | SideOf(1, signs.Y) | SideOf(2, signs.Z));
        }

        return g;
    }

    /// <summary>A ring lying in the xz plane around the y axis.</summary>
    public static MeshGeometry Torus(float ringRadius, float tubeRadius, int ringSegments = 32, int tubeSegments = 16)
    {
        var g = new MeshGeometry();
        for (var i = 0; i <= ringSegments; i++)
        {
            var a = i * MathF.Tau / ringSegments;
            var ring = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            for (var j = 0; j <= tubeSegments; j++)
            {
                var b = j * MathF.Tau / tubeSegments;
                var n = (ring * MathF.Cos(b)) + new Vector3(0f, MathF.Sin(b), 0f);
                g.AddVertex((ring * ringRadius) + (n * tubeRadius), n, new Vector2(i / (float)ringSegments, j / (float)tubeSegments));
            }
        }

        var row = tubeSegments + 1;
        for (var i = 0; i < ringSegments; i++)
        {
            for (var j = 0; j < tubeSegments; j++)
            {
                var a = (i * row) + j;
                g.AddTriangle(a, a + row, a + row + 1);
                g.AddTriangle(a, a + row + 1, a + 1);
            }
        }

        return g;
    }

    private static float[] EdgeWrappedCoordinates(float half, float r, int steps)
    {
        // From -half to +half: the rounded part at each end in even angle steps up to 45°
        // (the other 45° belong to the neighbouring face), the flat middle as one span.
        if (steps == 0)
        {
            return [-half, half];
        }

        var values = new float[(steps + 1) * 2];
        var flat = half - r;
        for (var k = 0; k <= steps; k++)
        {
            var d = r * MathF.Tan(k / (float)steps * MathF.PI / 4f);
            values[steps - k] = -flat - d;
            values[steps + 1 + k] = flat + d;
        }

        return values;
    }

    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void Set(ref Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }
    }
}
