/*
 * Checks the labels that special tiles get: their text, the strokes behind each glyph, how they
 * face the camera, the teleporter arrows, and how long they live. The tests build a small level
 * through OpenNodes, look a tile up by its position, and read the TileLabel components under that
 * tile's NodeTrans. The world and host come from the fixture _f, which xUnit creates anew for each
 * test along with the class. Tests about turning, moving or destroying things must advance the
 * host before they check the result.
 */
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Game;

namespace Stepwise.Game.Tests.Level;

public sealed class TileLabelTests : IDisposable
{
    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The node at index i stands at (i, 1, 0), so tests find the third name at x = 2. The added
    /// start sits at z = -1, off that row, so it takes none of those positions.
    /// </summary>
    private SceneSetting OpenNodes(params string[] names)
    {
        var nodes = names.Select((n, i) => (n, new Vec3(i, 1, 0))).ToArray();
        return _f.Open(TestLevel.Create(_f.World, [("Start", new Vec3(0, 1, -1)), .. nodes]));
    }

    private static List<TileLabel> LabelsOf(GameObject node) => node.GetComponentsInChildren<TileLabel>();

    /// <summary>
    /// Names are sorted, so the expected lists do not depend on the order in which a glyph's
    /// strokes were added.
    /// </summary>
    private static string[] Strokes(GameObject glyph) => [.. glyph.Children.Select(c => c.Name).Order(StringComparer.Ordinal)];

    private Camera AddCamera(Vec3 euler)
    {
        var obj = new GameObject(_f.World, "Main Camera");
        obj.Transform.EulerAngles = euler;
        obj.Transform.Position = new Vec3(-5, 7, -5);
        var cam = obj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 4.5f;
        return cam;
    }

    /// <summary>
    /// Minus shows the negated value, so Minus=-2 reads "+2", and a negative result uses the sign
    /// U+2212, not the ASCII hyphen. Text that is no number counts as 0, and Plus wins when both
    /// keys are present. Negating -2147483648 does not fit an int, so that row needs wider
    /// arithmetic. Gates show their number without a plus.
    /// </summary>
    [Theory]
    [InlineData("Plus,Plus=2", "+2")]
    [InlineData("Minus,Minus=1", "\u22121")]
    [InlineData("Minus,Minus=-2", "+2")]
    [InlineData("Plus,Plus=abc", "+0")]
    [InlineData("Plus,Plus= 12 ", "+12")]
    [InlineData("Node,Plus=1,Minus=5", "+1")]
    [InlineData("Minus,Minus=-2147483648", "+2147483648")]
    [InlineData("Gate,CalcCondition=3", "3")]
    [InlineData("Gate,CalcCondition=-1", "\u22121")]
    [InlineData("Gate,CalcCondition=0", "0")]
    public void A_special_tile_reads_what_it_does_to_the_counter(string name, string text)
    {
        var level = OpenNodes(name);
        var label = Assert.Single(LabelsOf(level.FindNodeData(new Vec3(0, 1, 0))!.NodeTrans!));
        Assert.Equal(text, label.Text);
        // One glyph per character, named by it and in reading order: "+12" gives the children "+",
        // "1", "2".
        Assert.Equal(text.Select(c => c.ToString()), label.Face!.Children.Select(g => g.Name));
    }

    [Fact]
    public void Plus_two_and_minus_one_are_built_from_bars_and_segments_and_a_gate_shows_its_count()
    {
        var level = OpenNodes("Plus,Plus=2", "Minus,Minus=1", "Gate,CalcCondition=8", "Node", "Start,Name=Plus");
        var plus = Assert.Single(LabelsOf(level.FindNodeData(new Vec3(0, 1, 0))!.NodeTrans!)).Face!;
        Assert.Equal(["h", "v"], Strokes(plus.GetChild(0)));
        Assert.Equal(["a", "b", "d", "e", "g"], Strokes(plus.GetChild(1)));

        var minus = Assert.Single(LabelsOf(level.FindNodeData(new Vec3(1, 1, 0))!.NodeTrans!)).Face!;
        Assert.Equal(["h"], Strokes(minus.GetChild(0)));
        // The digit 1 has strokes of its own, one long "bc" and a "flag", where the other digits
        // here use the single segments a to g.
        Assert.Equal(["bc", "flag"], Strokes(minus.GetChild(1)));

        var gate = Assert.Single(LabelsOf(level.FindNodeData(new Vec3(2, 1, 0))!.NodeTrans!)).Face!;
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g"], Strokes(gate.GetChild(0)));

        // Plain nodes, and names that only look special, get nothing.
        Assert.Empty(LabelsOf(level.FindNodeData(new Vec3(3, 1, 0))!.NodeTrans!));
        Assert.Empty(LabelsOf(level.FindNodeData(new Vec3(4, 1, 0))!.NodeTrans!));

        // Every stroke is drawn: its renderer is in the scene's draw list.
        foreach (var r in plus.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.Contains(r, _f.World.RenderScene.MeshRenderers);
        }
    }

    [Fact]
    public void Text_reads_left_to_right_and_level_from_the_board_camera_and_follows_it_when_it_turns()
    {
        var cam = AddCamera(new Vec3(35, 45, 0));
        var level = OpenNodes("Plus,Plus=2");
        var face = Assert.Single(LabelsOf(level.FindNodeData(new Vec3(0, 1, 0))!.NodeTrans!)).Face!;

        // The face is captured once and the camera read afresh on each call, so the second run
        // tests that the same glyphs have turned.
        void AssertReadable()
        {
            var sign = cam.WorldToScreenPoint(face.GetChild(0).Transform.Position);
            var digit = cam.WorldToScreenPoint(face.GetChild(1).Transform.Position);
            Assert.True(digit.X - sign.X > 10f, $"\"2\" at {digit.X} should stand right of \"+\" at {sign.X}");
            Assert.InRange(digit.Y - sign.Y, -0.5f, 0.5f);

            // The "2" is as tall on screen as it is drawn: the tilt is stretched back.
            var top = cam.WorldToScreenPoint(face.GetChild(1).Find("a")!.Transform.Position);
            var bottom = cam.WorldToScreenPoint(face.GetChild(1).Find("d")!.Transform.Position);
            var wide = cam.WorldToScreenPoint(face.GetChild(1).Find("b")!.Transform.Position);
            var left = cam.WorldToScreenPoint(face.GetChild(1).Find("e")!.Transform.Position);
            // Height runs from stroke "a" to "d", width from "e" to "b". Without the stretch, a
            // ratio of 2.1 under the 35 degree tilt would drop to about 1.2 for a flat label (sin
            // 35 is 0.57) or 1.7 for an upright one (cos 35 is 0.82), both out of range.
            Assert.InRange(MathF.Abs(top.Y - bottom.Y) / MathF.Abs(wide.X - left.X), 1.9f, 2.3f);
        }

        // No frame has run yet, so the label must already face the camera when the level opens.
        AssertReadable();

        cam.Transform.EulerAngles = new Vec3(50, 135, 0);
        _f.Host.Frame();
        AssertReadable();
    }

    [Fact]
    public void Teleporters_point_up_where_they_send_and_down_where_they_land_in_the_colour_of_their_pair()
    {
        var level = OpenNodes("Teleporter,Teleporter=1", "Teleporter,Teleporter=1", "Teleporter,Teleporter=2");
        TileLabel Mark(int x) => Assert.Single(LabelsOf(level.FindNodeData(new Vec3(x, 1, 0))!.NodeTrans!));
        var a = Mark(0);
        var b = Mark(1);
        var c = Mark(2);

        // Teleporter=1 lands and Teleporter=2 sends. The sender at x = 2 shares its colour with
        // the first landing tile, and the second landing tile still gets an arrow, in another
        // colour.
        Assert.Equal([TileLabel.Lands, TileLabel.Lands, TileLabel.Sends], new[] { a.Text, b.Text, c.Text });
        Assert.NotEqual(a.Color, b.Color);
        Assert.Equal(a.Color, c.Color);
        Assert.True(a.GameObject.Find("Arrow")!.Transform.Up.Y < 0f, "a landing arrow points down");
        Assert.True(c.GameObject.Find("Arrow")!.Transform.Up.Y > 0f, "a sending arrow points up");
    }

    [Fact]
    public void A_teleporter_with_nowhere_to_go_gets_no_arrow()
    {
        // The first tile sends but no Teleporter=1 exists to receive, and the second has no
        // Teleporter value.
        var level = OpenNodes("Teleporter,Teleporter=2", "Teleporter,Group=1");
        Assert.Empty(LabelsOf(level.GameObject));
    }

    [Fact]
    public void Labels_ride_with_their_gate_and_go_with_the_level()
    {
        var level = OpenNodes("Gate,CalcCondition=0", "Plus,Plus=1");
        var gate = level.FindNodeData(new Vec3(0, 1, 0))!;
        var label = Assert.Single(LabelsOf(gate.NodeTrans!));
        var pos = new Vec3(0, 2, 0);
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, OperatorType.Forward);
        _f.Host.RunSeconds(0.6);
        // The gate sinks from 1 to 0.7 and its label floats 0.5 above it, so 1.2 is expected; a
        // label left behind would still be at 1.5.
        Assert.Equal(0.7f + 0.5f, label.Transform.Position.Y, 3);

        // The renderers are collected while the level still exists, and the list must not be
        // empty, or the last check would pass without testing anything.
        var drawn = level.GameObject.GetComponentsInChildren<TileLabel>().SelectMany(l => l.GameObject.GetComponentsInChildren<MeshRenderer>()).ToList();
        Assert.NotEmpty(drawn);
        GameObject.Destroy(level.GameObject);
        _f.Host.Frame();

        Assert.True(label.GameObject.IsDestroyed);
        Assert.DoesNotContain(_f.World.RenderScene.MeshRenderers, drawn.Contains);
    }
}
