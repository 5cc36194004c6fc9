/*
 * Pins down how a level's child objects become addressable tiles: coordinates turn into grid keys,
 * object names into parameters, and tiles are then found by position, name or parameter value. The
 * static helpers of SceneSetting are called directly with plain values. The other tests build a
 * small level, open it and read the resulting SceneSetting, including where the character and the
 * UFO end up relative to Start and End.
 */
using Stepwise.Engine.Maths;
using Stepwise.Game.Level;

namespace Stepwise.Game.Tests.Level;

public sealed class NodeGridTests : IDisposable
{
    private readonly Game.RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The key is floor(c + 0.2): 0.79 becomes 0.99 and gives 0, 0.8 becomes 1 and gives 1, -0.21
    /// becomes -0.01 and gives -1. The added fifth keeps a tiny negative error such as
    /// -4.371139E-08 in cell 0 instead of dropping it to -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.79f, 0)]
    [InlineData(0.8f, 1)]
    [InlineData(-0.2f, 0)]
    [InlineData(-0.21f, -1)]
    [InlineData(-1.2f, -1)]
    [InlineData(-1.21f, -2)]
    [InlineData(2.9999999f, 3)]
    [InlineData(-4.371139E-08f, 0)]
    public void Grid_keys_floor_each_coordinate_plus_a_fifth(float c, int expected)
    {
        Assert.Equal(new Vec3i(expected, expected, expected), SceneSetting.Convert(new Vec3(c, c, c)));
    }

    /// <summary>
    /// The part before the first comma is stored as Name, so a later Name=X loses to it. Later
    /// parts are cut at each equals sign and only the first two pieces count, so Gate=2=3 gives 2.
    /// Parts without an equals sign are dropped, spaces are kept, and an empty key or value is
    /// allowed.
    /// </summary>
    public static TheoryData<string, string[]> Names => new()
    {
        { "Node", ["Name=Node"] },
        { "Node,Plus=1,Plus=2", ["Name=Node", "Plus=1"] },
        { "Node,Name=X", ["Name=Node"] },
        { "Node,a=b=c", ["Name=Node", "a=b"] },
        { "Teleporter,Group=1", ["Name=Teleporter", "Group=1"] },
        { " Node , Plus= 2", ["Name= Node ", " Plus= 2"] },
        { "Node,=5,k=", ["Name=Node", "=5", "k="] },
        { "", ["Name="] },
        { "Node,Plus2", ["Name=Node"] },
        { "Node,,k=1,=,Gate=2=3,", ["Name=Node", "k=1", "=", "Gate=2"] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Object_names_parse_into_parameters_where_the_first_key_wins(string name, string[] expected)
    {
        var param = SceneSetting.GetParam(name);
        var actual = new List<string>();
        foreach (var (k, v) in param)
        {
            // Rejoining the pairs in enumeration order makes the comparison cover their order as
            // well as their content.
            actual.Add(k + "=" + v);
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The first part is exempt because it is the name. Null means that no later part lacks an
    /// equals sign, while an empty string is a real finding, as in "Node,", so a caller has to
    /// compare with null and not test for emptiness.
    /// </summary>
    [Theory]
    [InlineData("Node", null)]
    [InlineData("Node,Plus=1,Gate=2", null)]
    [InlineData("Node,Plus2", "Plus2")]
    [InlineData("Node,Plus=1,Gate2,X", "Gate2")]
    [InlineData("Node,,Plus=1", "")]
    [InlineData("Node,", "")]
    [InlineData("Node,=", null)]
    [InlineData("", null)]
    public void The_first_later_part_without_a_value_is_found(string name, string? expected)
    {
        Assert.Equal(expected, SceneSetting.FindPartWithoutValue(name));
    }

    [Fact]
    public void Children_become_nodes_and_the_first_node_of_a_key_holds_it()
    {
        // B at (1.1, 0, -0.1) gets the key (1, 0, 0), which A already holds. B therefore stays in
        // the node list and is found by name, but lookups by position and by parameter return A.
        // Parameter values are compared as text, so "01" and " 1" do not match "1".
        var level = TestLevel.Create(
            _f.World,
            ("Start", new Vec3(0, 0, 0)),
            ("A,Teleporter=1", new Vec3(1, 0, 0)),
            ("B,Teleporter=1", new Vec3(1.1f, 0, -0.1f)),
            ("C,Teleporter=1", new Vec3(2, 0, 0)),
            ("D,Teleporter=01", new Vec3(3, 0, 0)),
            ("E,Teleporter= 1", new Vec3(4, 0, 0)),
            ("End", new Vec3(5, 0, 0))).Open();

        Assert.Equal(["Start", "A", "B", "C", "D", "E", "End"], level.Node.Select(n => n.Name));
        Assert.Equal("A", level.FindNodeData(new Vec3(1, 1, 0) - Vec3.UnitY)!.Name);
        Assert.Equal(["A", "C"], Array.ConvertAll(level.FindNodeData("Teleporter", "1"), n => n.Name));
        Assert.Empty(level.FindNodeData("Teleporter", "2"));
        Assert.Equal("B", level.FindNodeData("B")!.Name);
        Assert.Null(level.FindNodeData("Nope"));
        Assert.Null(level.FindNodeData(new Vec3(9, 0, 0)));
        Assert.Equal(new Vec3i(1, 0, 0), level.FindNodeData("B")!.Position);
    }

    [Fact]
    public void The_character_stands_above_the_start_and_the_ufo_waits_hidden_above_the_end()
    {
        var level = TestLevel.Create(
            _f.World,
            ("Start", new Vec3(2, 0, 1)),
            ("Node", new Vec3(2, 0, 2)),
            ("End", new Vec3(2, 0, 3))).Open();

        Assert.Equal(new Vec3(2, 1, 1), level.Player!.Transform.Position);
        Assert.Equal("Character", level.PlayerModel!.Name);
        Assert.Equal("Saucer", level.Ufo!.Name);
        Assert.False(level.Ufo.ActiveSelf);
        Assert.Equal(new Vec3(2, 1, 3), level.Ufo.Transform.Position);
        Assert.Equal("Start", level.Start!.Name);
        Assert.Equal("End", level.End!.Name);
        Assert.Equal(3, level.Node.Count);
    }

    [Fact]
    public void Start_and_End_are_recognised_by_the_whole_object_name_only()
    {
        var level = TestLevel.Create(
            _f.World,
            ("Start,Plus=1", new Vec3(0, 0, 0)),
            ("End,Plus=2", new Vec3(0, 0, 5)),
            ("Start", new Vec3(3, 0, 0)),
            ("End", new Vec3(3, 0, 5))).Open();

        // The name parameter of "Start,Plus=1" is also Start, yet the character stands over the
        // plain "Start" at x = 3, so the match uses the full object name.
        Assert.Equal(new Vec3(3, 1, 0), level.Player!.Transform.Position);
        Assert.Same(level.FindNodeData(new Vec3(3, 0, 0))!.NodeTrans, level.Start);
        Assert.Equal(new Vec3(3, 1, 5), level.Ufo!.Transform.Position);
        Assert.Equal("End", level.FindNodeData(new Vec3(0, 0, 5))!.Name);
    }

    [Fact]
    public void The_ufo_holder_moves_when_the_end_comes_before_it()
    {
        var level = TestLevel.Create(_f.World, ("End", new Vec3(4, 0, 4)));
        // With the UFO holder behind End, it is the holder that ends one unit above End, and the
        // UFO keeps its local offset of 1.5. A change to the order in which children are handled
        // would show here.
        level.Template.Find("UFO")!.SetAsLastSibling();
        var setting = level.Open();
        Assert.Equal(new Vec3(4, 1, 4), setting.Ufo!.Parent!.Transform.Position);
        Assert.Equal(new Vec3(0, 1.5f, 0), setting.Ufo.Transform.LocalPosition);
    }

    [Fact]
    public void Every_clone_is_a_fresh_board()
    {
        var level = TestLevel.FromMap(_f.World, "E", ".", "S");
        var first = level.Open();
        var second = level.Open();
        Assert.Equal(3, first.Node.Count);
        Assert.Equal(3, second.Node.Count);
        Assert.NotSame(first.Node[0], second.Node[0]);
        Assert.Same(second.Node[0].NodeTrans!.Parent, second.GameObject);
        // Opening fills the clone only; nodes left in the template's setting would leak into later
        // clones.
        Assert.Empty(level.TemplateSetting.Node);
    }

    /// <summary>
    /// A turn by the angle takes +Z to (sin, 0, cos), so 90 degrees gives +X. Six decimals are
    /// compared because the sine and cosine of such angles are not exact in floating point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    public void Rotate_turns_clockwise_seen_from_above(float angle, float x, float y, float z)
    {
        var r = SceneSetting.Rotate(Vec3.UnitZ, angle);
        Assert.Equal(x, r.X, 6);
        Assert.Equal(y, r.Y, 6);
        Assert.Equal(z, r.Z, 6);
    }
}
