using System.Numerics;

namespace Stepwise.Engine.Raylib.Tests;

public class MeshGeometryTests
{
    public static TheoryData<string> Shapes => ["rounded box", "torus"];

    private static MeshGeometry Make(string name) => name == "rounded box"
        ? MeshGeometry.RoundedBox(new Vector3(2f, 1f, 1.5f), 0.25f)
        : MeshGeometry.Torus(1f, 0.25f);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_outwards_so_back_face_culling_keeps_them(string name)
    {
        var g = Make(name);
        Assert.True(g.Indices.Count > 0 && g.Indices.Count % 3 == 0);
        for (var i = 0; i < g.Indices.Count; i += 3)
        {
            var a = g.Positions[g.Indices[i]];
            var b = g.Positions[g.Indices[i + 1]];
            var c = g.Positions[g.Indices[i + 2]];
            var n = g.Normals[g.Indices[i]] + g.Normals[g.Indices[i + 1]] + g.Normals[g.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"{name} triangle {i / 3} is wound inwards");
        }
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
