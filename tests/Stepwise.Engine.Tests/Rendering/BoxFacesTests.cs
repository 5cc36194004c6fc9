using Stepwise.Engine.Rendering;

namespace Stepwise.Engine.Tests.Rendering;

public class BoxFacesTests
{
    // Two tiles side by side along x (a base under a wider slab each, 1 apart), a wall to the
    // left of the first, and a box turned off the axes in front of it. Bases hide faces up to 0.1
    // away (under their slabs), slabs only what touches them.
    private static readonly (string Name, BoxFaces.Box Box)[] _fixture =
    [
        ("base A", Tile(0f, slab: false)),
        ("slab A", Tile(0f, slab: true)),
        ("base B", Tile(1f, slab: false)),
        ("slab B", Tile(1f, slab: true)),
        ("wall", new(new Vec3(-1.5f, -0.3f, -0.5f), new Vec3(-0.5f, 1.5f, 0.5f))),
        ("turned", new(new Vec3(-0.5f, -0.3f, 0.5f), new Vec3(0.5f, 0.2f, 1.5f), 0.1f, Square: false)),
    ];

    [Theory]
    [InlineData("base A", BoxSides.Back | BoxSides.Forward)] // top under its slab, right against B, left against the wall
    [InlineData("slab A", BoxSides.Left | BoxSides.Right | BoxSides.Up | BoxSides.Back | BoxSides.Forward)] // its neighbours are 0.02 and 0.04 away
    [InlineData("base B", BoxSides.Right | BoxSides.Back | BoxSides.Forward)]
    [InlineData("slab B", BoxSides.All & ~BoxSides.Down)]
    [InlineData("wall", BoxSides.All & ~BoxSides.Down)] // the base beside it is lower: it covers none of the wall's side
    [InlineData("turned", BoxSides.All)] // keeps everything, and hides nothing of base A
    public void A_face_goes_when_it_faces_away_from_every_camera_or_a_box_covers_it_close_in_front(string name, BoxSides expected)
    {
        var boxes = _fixture.Select(f => f.Box).ToArray();
        var visible = new BoxSides[boxes.Length];
        BoxFaces.Visible(boxes, BoxSides.Down, visible);
        var i = Array.FindIndex(_fixture, f => f.Name == name);
        Assert.Equal(expected, visible[i]);
    }

    [Theory]
    [InlineData(0, 0, BoxSides.Left | BoxSides.Back)]
    [InlineData(1, 0, BoxSides.Back)]
    [InlineData(1, 1, BoxSides.None)] // the middle base of a 3 × 3 board shows nothing at all
    [InlineData(2, 2, BoxSides.Right | BoxSides.Forward)]
    public void On_a_board_a_base_shows_only_its_rim_sides(int x, int z, BoxSides expected)
    {
        var boxes = new List<BoxFaces.Box>();
        for (var k = 0; k < 9; k++)
        {
            boxes.Add(Tile(k % 3, slab: true, k / 3));
            boxes.Add(Tile(k % 3, slab: false, k / 3));
        }

        var visible = new BoxSides[boxes.Count];
        BoxFaces.Visible(boxes.ToArray(), BoxSides.Down, visible);
        Assert.Equal(expected, visible[(((z * 3) + x) * 2) + 1]);
        Assert.Equal(BoxSides.All & ~BoxSides.Down, visible[((z * 3) + x) * 2]);
    }

    private static BoxFaces.Box Tile(float x, bool slab, float z = 0f) => slab
        ? new(new Vec3(x - 0.48f, 0.22f, z - 0.48f), new Vec3(x + 0.48f, 0.5f, z + 0.48f))
        : new(new Vec3(x - 0.46f, -0.3f, z - 0.46f), new Vec3(x + 0.46f, 0.2f, z + 0.46f), HiddenWithin: 0.1f);
}
