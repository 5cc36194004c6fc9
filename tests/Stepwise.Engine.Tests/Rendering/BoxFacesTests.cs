using Stepwise.Engine.Rendering;

namespace Stepwise.Engine.Tests.Rendering;

public class BoxFacesTests
{
    // Box a is 1 × 1 × 1 at the origin and hides a face up to 0.1 away (when the gap is closed);
    // box b lies to its right, as each row says. The board is seen only from above.
    [Theory]
    [InlineData("touching, the same size", 0.5f, 1.5f, -0.5f, 0.5f, -0.5f, 0.5f, true, true)]
    [InlineData("touching, taller", 0.5f, 1.5f, -0.5f, 2f, -0.5f, 0.5f, true, true)]
    [InlineData("touching, lower", 0.5f, 1.5f, -0.5f, 0.2f, -0.5f, 0.5f, true, false)]
    [InlineData("touching, narrower", 0.5f, 1.5f, -0.5f, 0.5f, -0.4f, 0.5f, true, false)]
    [InlineData("0.02 away, standing out 0.02 all round", 0.52f, 0.8f, -0.52f, 0.52f, -0.52f, 0.52f, true, true)]
    [InlineData("0.02 away, standing out 0.01", 0.52f, 0.8f, -0.51f, 0.51f, -0.51f, 0.51f, true, false)]
    [InlineData("0.08 away, the gap open at its ends", 0.58f, 1.5f, -0.5f, 0.5f, -0.5f, 0.5f, true, false)]
    [InlineData("0.02 away, standing out 0.02 all round, its edges rounded 0.05", 0.52f, 0.8f, -0.52f, 0.52f, -0.52f, 0.52f, true, false, 0.05f)]
    [InlineData("touching, turned off the axes", 0.5f, 1.5f, -0.5f, 0.5f, -0.5f, 0.5f, false, false)]
    public void A_face_goes_when_a_box_covers_it_close_in_front(string why, float minX, float maxX, float minY, float maxY, float minZ, float maxZ, bool square, bool hidden, float rounding = 0f)
    {
        BoxFaces.Box[] boxes =
        [
            new(new Vec3(-0.5f), new Vec3(0.5f), HiddenWithin: 0.1f),
            new(new Vec3(minX, minY, minZ), new Vec3(maxX, maxY, maxZ), Square: square, Rounding: rounding),
        ];
        var visible = new BoxSides[2];
        BoxFaces.Visible(boxes, BoxSides.Down, visible);
        Assert.True(hidden == ((visible[0] & BoxSides.Right) == 0), $"{why}: a keeps {visible[0]}");
        Assert.Equal(BoxSides.All & ~BoxSides.Down & ~BoxSides.Right, visible[0] & ~BoxSides.Right);
    }

    // A 3 × 3 board of tiles 1 apart, each a base under a slab 0.02 wider all round and 0.02 above
    // it. Bases hide sides up to 0.1 away where the gap is closed, slabs up to 0.05 (never closed: their tops are open).
    [Theory]
    [InlineData(0, 0, BoxSides.Left | BoxSides.Right | BoxSides.Back | BoxSides.Forward)] // a corner: every gap beside it opens out
    [InlineData(1, 0, BoxSides.Left | BoxSides.Right | BoxSides.Back)] // the gap behind it is closed at both ends
    [InlineData(1, 1, BoxSides.None)] // the middle base shows nothing at all
    [InlineData(2, 1, BoxSides.Right | BoxSides.Back | BoxSides.Forward)] // the gaps to its neighbours in the row open onto the rim
    [InlineData(1, 1, BoxSides.None, 0.1f)] // under a rounded slab the slit round the base's top opens only into closed gaps
    [InlineData(1, 0, BoxSides.Left | BoxSides.Right | BoxSides.Back | BoxSides.Up, 0.1f)] // at the rim the slit shows the base's top
    public void On_a_board_a_base_shows_only_what_opens_onto_its_rim(int x, int z, BoxSides expected, float rounding = 0f)
    {
        var boxes = new List<BoxFaces.Box>();
        for (var k = 0; k < 9; k++)
        {
            float cx = k % 3, cz = k / 3;
            boxes.Add(new(new Vec3(cx - 0.48f, 0.22f, cz - 0.48f), new Vec3(cx + 0.48f, 0.5f, cz + 0.48f), HiddenWithin: 0.05f, Rounding: rounding));
            boxes.Add(new(new Vec3(cx - 0.46f, -0.3f, cz - 0.46f), new Vec3(cx + 0.46f, 0.2f, cz + 0.46f), HiddenWithin: 0.1f, Rounding: rounding * 0.6f));
        }

        var visible = new BoxSides[boxes.Count];
        BoxFaces.Visible(boxes.ToArray(), BoxSides.Down, visible);
        var tile = (z * 3) + x;
        Assert.Equal(expected, visible[(tile * 2) + 1]);

        // Slabs 0.04 apart keep their sides: the grooves between tiles show.
        Assert.Equal(BoxSides.All & ~BoxSides.Down, visible[tile * 2]);
    }
}
