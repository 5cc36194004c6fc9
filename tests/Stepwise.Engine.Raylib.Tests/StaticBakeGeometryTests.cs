using System.Numerics;
using Stepwise.Engine.Rendering;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>A box appended to the baked board keeps the triangles of the sides it shows, facing out, in world space.</summary>
public class StaticBakeGeometryTests
{
    [Theory]
    [InlineData("bevelled", BoxSides.All, 44)]
    [InlineData("bevelled", BoxSides.All & ~BoxSides.Down, 42)] // the bottom's edges and corners touch the kept sides
    [InlineData("bevelled", BoxSides.Up, 14)] // the top, its four edges and four corners
    [InlineData("bevelled", BoxSides.None, 0)]
    [InlineData("rounded", BoxSides.All & ~BoxSides.Up, -2)] // only the flat middle of the top goes: its rounded rim stays
    public void A_side_that_goes_takes_only_what_belongs_to_no_kept_side(string shape, BoxSides keep, int triangles)
    {
        var unit = Unit(shape);
        var into = new BakedGeometry();
        StaticBake.Append(unit, Matrix4x4.Identity, new Raylib_cs.Color(10, 20, 30, 255), keep, into);
        var expected = triangles < 0 ? (unit.Indices.Count / 3) + triangles : triangles;
        Assert.Equal(expected, into.Indices.Count / 3);
        if (keep != BoxSides.Up)
        {
            return;
        }

        // What stays of a box showing only its top looks up or out, never down.
        for (var i = 0; i < into.Normals.Count; i++)
        {
            Assert.True(into.Normals[i].Y >= -1e-4f, $"vertex {i} of the kept top faces {into.Normals[i]}");
        }
    }

    [Theory]
    [InlineData(-0.5f, 1, 1)] // a lone tile
    [InlineData(-0.48f, 9, 1)] // a shipped level's nine columns, off the origin: one mesh
    [InlineData(3f, 12, 1)] // nearer one square wide than two
    [InlineData(3f, 14, 4)] // nearer two: two a side
    [InlineData(0f, 16, 4)] // the widest board a teacher makes: four squares of 64 tiles
    [InlineData(-15.5f, 32, 16)]
    public void The_board_is_cut_into_even_squares_from_its_own_corner(float start, int side, int squares)
    {
        var boxes = new List<BoxFaces.Box>();
        for (var x = 0; x < side; x++)
        {
            for (var z = 0; z < side; z++)
            {
                var min = new Vector3(start + x, 0f, start + z);
                boxes.Add(new BoxFaces.Box(min, min + new Vector3(0.96f, 0.78f, 0.96f)));
            }
        }

        var cells = StaticBake.Cells.Of(boxes.ToArray());
        var seen = boxes.Select(b => cells.Of(b)).ToHashSet();
        Assert.Equal(squares, seen.Count);

        // Every square holds its share: none is a sliver cut off by where the origin falls.
        var most = boxes.GroupBy(b => cells.Of(b)).Max(g => g.Count());
        var fewest = boxes.GroupBy(b => cells.Of(b)).Min(g => g.Count());
        Assert.True(most <= 2 * fewest, $"squares hold {fewest} to {most} tiles");
    }

    [Theory]
    [InlineData("bevelled", 1f)]
    [InlineData("rounded", 1f)]
    [InlineData("bevelled", -1f)] // mirrored: the winding must be turned round
    [InlineData("rounded", -1f)]
    public void Appended_triangles_face_out_with_unit_normals_wherever_the_box_stands(string shape, float mirror)
    {
        var model = Matrix4x4.CreateScale(2f * mirror, 1f, 0.5f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(3f, 1f, -2f);
        var into = new BakedGeometry();
        StaticBake.Append(Unit(shape), model, new Raylib_cs.Color(200, 100, 50, 255), BoxSides.All, into);
        Assert.True(into.Indices.Count > 0);
        Winding.AssertOutwards(into.Positions, into.Normals, into.Indices, shape);

        foreach (var n in into.Normals)
        {
            Assert.InRange(n.Length(), 0.999f, 1.001f);
        }

        // The box's centre, stretched and turned, lands where the model puts it; every vertex has the colour.
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, -2f), (into.Min + into.Max) / 2f) < 1e-3f, $"centre {(into.Min + into.Max) / 2f}");
        Assert.All(into.Colors, c => Assert.Equal(new Raylib_cs.Color(200, 100, 50, 255), c));
    }

    [Fact]
    public void Triangles_turned_from_every_camera_that_looks_along_parallel_rays_are_left_out()
    {
        // Seen only from straight above: the top, its four edges and its four corners (their cut
        // faces lean up), nothing of the sides or the bottom.
        var into = new BakedGeometry();
        StaticBake.Append(Unit("bevelled"), Matrix4x4.Identity, new Raylib_cs.Color(1, 2, 3, 255), BoxSides.All, into, [new Vector3(0f, -1f, 0f)]);
        Assert.Equal(14, into.Indices.Count / 3);

        // A second camera looking along +x brings the box's -x side and what leans its way back.
        var both = new BakedGeometry();
        StaticBake.Append(Unit("bevelled"), Matrix4x4.Identity, new Raylib_cs.Color(1, 2, 3, 255), BoxSides.All, both, [new Vector3(0f, -1f, 0f), new Vector3(1f, 0f, 0f)]);
        Assert.Equal(14 + 2 + 6 + 2, both.Indices.Count / 3);
    }

    private static MeshGeometry Unit(string shape) => shape == "bevelled"
        ? MeshGeometry.BevelledBox(new Vector3(0.96f, 0.28f, 0.96f), 0.1f)
        : MeshGeometry.RoundedBox(new Vector3(0.96f, 0.28f, 0.96f), 0.1f, 2);
}
