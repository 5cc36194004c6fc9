using System.Numerics;
using Stepwise.Engine.Rendering;

namespace Stepwise.Engine.Raylib.Tests;

public class MeshGeometryTests
{
    public static TheoryData<string> Shapes => ["rounded box", "bevelled box", "plain box", "torus"];

    private static MeshGeometry Make(string name) => name switch
    {
        "rounded box" => MeshGeometry.RoundedBox(new Vector3(2f, 1f, 1.5f), 0.25f),
        "bevelled box" => MeshGeometry.BevelledBox(new Vector3(2f, 1f, 1.5f), 0.25f),
        "plain box" => MeshGeometry.RoundedBox(new Vector3(2f, 1f, 1.5f), 0.25f, steps: 0),
        _ => MeshGeometry.Torus(1f, 0.25f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_outwards_so_back_face_culling_keeps_them(string name)
    {
        var g = Make(name);
        Assert.True(g.Indices.Count > 0 && g.Indices.Count % 3 == 0);
        Winding.AssertOutwards(g.Positions, g.Normals, g.Indices, name);
    }

    [Fact]
    public void A_rounded_box_fills_its_size_and_rounds_only_its_edges()
    {
        var g = MeshGeometry.RoundedBox(new Vector3(2f, 1f, 1.5f), 0.25f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        Assert.True(Vector3.Distance(max, new Vector3(1f, 0.5f, 0.75f)) < 1e-4f, $"max {max}");
        Assert.True(Vector3.Distance(min, -new Vector3(1f, 0.5f, 0.75f)) < 1e-4f, $"min {min}");

        // No vertex sits in a sharp corner: every point lies within the rounded shell.
        var inner = new Vector3(0.75f, 0.25f, 0.5f);
        foreach (var p in g.Positions)
        {
            var core = Vector3.Clamp(p, -inner, inner);
            Assert.InRange(Vector3.Distance(p, core), 0.2499f, 0.2501f);
        }
    }
}

public class BevelledBoxTests
{
    // Far away a rounding is a pixel or two: a cut at 45° shaded round stands in for it.
    [Fact]
    public void A_bevelled_box_fills_its_size_with_24_vertices_and_44_triangles_shaded_by_its_faces()
    {
        var g = MeshGeometry.BevelledBox(new Vector3(2f, 1f, 1.5f), 0.25f);
        Assert.Equal(24, g.Positions.Count);
        Assert.Equal(44, g.Indices.Count / 3);
        var half = new Vector3(1f, 0.5f, 0.75f);
        for (var i = 0; i < g.Positions.Count; i++)
        {
            var p = g.Positions[i];
            var n = g.Normals[i];

            // Each vertex lies on its face's plane, a rounding in from the face's edges.
            var along = Vector3.Dot(p, n);
            Assert.Equal(Vector3.Dot(half, Vector3.Abs(n)), along, 4);
            var off = Vector3.Abs(p - (n * along));
            Assert.True(Vector3.Distance(off, (half - new Vector3(0.25f)) * (Vector3.One - Vector3.Abs(n))) < 1e-4f, $"vertex {i} at {p}");
        }
    }

    [Fact]
    public void Without_steps_a_rounded_box_is_a_plain_box_with_face_normals()
    {
        var g = MeshGeometry.RoundedBox(new Vector3(2f, 1f, 1.5f), 0.25f, steps: 0);
        Assert.Equal(12, g.Indices.Count / 3);
        foreach (var (p, n) in g.Positions.Zip(g.Normals))
        {
            Assert.Equal(new Vector3(1f, 0.5f, 0.75f), Vector3.Abs(p));
            Assert.Equal(1f, Vector3.Abs(n).X + Vector3.Abs(n).Y + Vector3.Abs(n).Z, 5);
        }
    }
}

public class MeshDetailTests
{
    // A tile's top (radius 0.1, two steps up close) and a unit sphere (32 segments up close), at
    // pixels per unit as drawn: a curve gets the fewest segments within half a pixel of it.
    [Theory]
    [InlineData("tile", 10f, MeshCache.Bevel)] // rounding 1 px wide
    [InlineData("tile", 40f, 1)] // 4 px
    [InlineData("tile", 100f, 2)] // 10 px
    [InlineData("tile", 1000f, 2)] // 100 px: no more than it has up close
    [InlineData("tile", float.PositiveInfinity, 2)]
    [InlineData("sphere", 4f, 8)] // radius 2 px
    [InlineData("sphere", 20f, 16)] // 10 px
    [InlineData("sphere", 80f, 24)] // 40 px
    [InlineData("sphere", 200f, 32)]
    [InlineData("cube", 1f, 1)]
    [InlineData("cube", 1000f, 1)]
    public void A_shape_gets_the_detail_that_shows_where_it_is_drawn(string shape, float pixelsPerUnit, int detail)
    {
        var s = shape switch
        {
            "tile" => MeshShape.RoundedBox(new Vec3(0.96f, 0.28f, 0.96f), 0.1f),
            "sphere" => MeshShape.Sphere(),
            _ => MeshShape.Cube(),
        };
        Assert.Equal(detail, MeshCache.DetailOf(in s, pixelsPerUnit));
    }
}

public class RoundingStepsTests
{
    // A tile's roundings (0.06 and 0.1) take two steps: 50 triangles a face instead of 162.
    [Theory]
    [InlineData(0.02f, 1, 18)]
    [InlineData(0.06f, 2, 50)]
    [InlineData(0.1f, 2, 50)]
    [InlineData(0.14f, 3, 98)]
    [InlineData(0.25f, 4, 162)]
    [InlineData(0.3f, 4, 162)]
    public void A_rounded_edge_gets_the_steps_its_radius_needs(float radius, int steps, int trianglesAFace)
    {
        Assert.Equal(steps, MeshCache.RoundingSteps(radius));
        var g = MeshGeometry.RoundedBox(new Vector3(0.96f, 0.7f, 0.96f), radius, steps);
        Assert.Equal(trianglesAFace * 6, g.Indices.Count / 3);
    }
}
