/*
 * Checks what a tile does to a character that steps on it: teleporting, counting, and opening or
 * closing gates. Most tests call ExecuteSceneEvent with a logical position one unit above a tile,
 * which the call may change through its ref parameter. The last tests run SceneEvent as a sequence
 * on the fixture's clock to measure its waits. Log texts are compared word for word, so the
 * capture is in place before any level opens.
 */
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Level;

public sealed class SceneEventTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly LogCapture _log;

    public SceneEventTests() => _log = new LogCapture(_f.World);

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    private SceneSetting Nodes(params (string Name, Vec3 Pos)[] nodes) => _f.Open(TestLevel.Create(_f.World, nodes));

    /// <summary>
    /// Built from the grid key and not from the transform, so the result stays the same after a
    /// gate has slid.
    /// </summary>
    private static Vec3 Above(SceneSetting level, string name) => level.FindNodeData(name)!.Position.ToVec3() + Vec3.UnitY;

    /// <summary>
    /// Tiles with Teleporter=1 are the destinations, searched in order and without the tile stood
    /// on: A leads to B, and B leads to A. C has the value 2, so it sends to A but is never a
    /// target.
    /// </summary>
    [Theory]
    [InlineData("A", "B")]
    [InlineData("B", "A")]
    [InlineData("C", "A")]
    public void A_teleporter_sends_to_the_first_other_destination(string from, string to)
    {
        var level = Nodes(("A,Teleporter=1", new Vec3(0, 0, 0)), ("B,Teleporter=1", new Vec3(3, 0, 0)), ("C,Teleporter=2", new Vec3(6, 0, 0)));
        var pos = Above(level, from);
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        Assert.Equal(Above(level, to), pos);
        Assert.StartsWith("传送到:", _log.Texts[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_only_destination_does_not_teleport_but_the_step_is_logged()
    {
        // With itself excluded, the tile has no destination left, so the position stays and only
        // the step line is written: position, direction and operator.
        var level = Nodes(("A,Teleporter=1", new Vec3(2, 0, 3)));
        var pos = Above(level, "A");
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Back);
        Assert.Equal(new Vec3(2, 1, 3), pos);
        Assert.Equal(["(2.0, 1.0, 3.0):(0.0, 0.0, 1.0):Back"], _log.Texts);
    }

    [Fact]
    public void Counters_log_the_step_then_the_sum_and_show_the_counter_face()
    {
        var level = Nodes(("P,Plus=2", new Vec3(2, 0, 3)), ("M,Minus=1", new Vec3(0, 0, 0)));
        var pos = Above(level, "M");
        // Starting on the minus tile brings the counter to -1, so the two plus steps below must
        // log 1 and then 3, a running sum rather than the tile's own value.
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        // The smile is switched on first so that the test can see the counter face replace it.
        _f.Smile.SetActive(true);
        _log.Clear();
        pos = Above(level, "P");
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        Assert.Equal(3, level.ConditionNumber);
        Assert.Equal(["(2.0, 1.0, 3.0):(0.0, 0.0, 1.0):Forward", "加  2 当前值:1", "(2.0, 1.0, 3.0):(0.0, 0.0, 1.0):Forward", "加  2 当前值:3"], _log.Texts);
        Assert.True(_f.Count.ActiveSelf);
        Assert.False(_f.Smile.ActiveSelf);
        Assert.Equal(3, _f.Game.FaceCount);
    }

    /// <summary>
    /// Spaces around the number and a leading sign are accepted. Text, fractions and values too
    /// large for an integer read as 0, yet the step is still logged and the face still shown.
    /// Minus=-2 subtracts -2 and so adds 2. A tile with both parameters applies Plus alone, giving
    /// 1 and not -4.
    /// </summary>
    [Theory]
    [InlineData("Minus=-2", 2, "减 -2 当前值:2")]
    [InlineData("Plus=abc", 0, "加  0 当前值:0")]
    [InlineData("Plus= 7 ", 7, "加  7 当前值:7")]
    [InlineData("Plus=+3", 3, "加  3 当前值:3")]
    [InlineData("Plus=1.5", 0, "加  0 当前值:0")]
    [InlineData("Plus=99999999999", 0, "加  0 当前值:0")]
    [InlineData("Plus=1,Minus=5", 1, "加  1 当前值:1")]
    public void Counter_values_read_as_integers_or_zero(string param, int expected, string line)
    {
        var level = Nodes(("N," + param, Vec3.Zero));
        var pos = Vec3.UnitY;
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        Assert.Equal(expected, level.ConditionNumber);
        Assert.Equal(line, _log.Texts[^1]);
        Assert.True(_f.Count.ActiveSelf);
    }

    [Fact]
    public void The_destination_s_own_counter_is_not_applied()
    {
        var level = Nodes(("A,Teleporter=2", Vec3.Zero), ("B,Teleporter=1,Plus=5", new Vec3(4, 0, 0)));
        var pos = Vec3.UnitY;
        level.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        Assert.Equal(Above(level, "B"), pos);
        // Only the tile stepped on is handled: arriving on B does not start a second event, so its
        // Plus=5 is left out.
        Assert.Equal(0, level.ConditionNumber);
    }

    [Fact]
    public void Gates_open_and_close_on_walking_steps_only_and_move_in_half_a_second()
    {
        var level = Nodes(("Z,CalcCondition=0", new Vec3(5, 1, 5)), ("One,CalcCondition=1", new Vec3(6, 1, 5)), ("P,Plus=1", Vec3.Zero), ("N", new Vec3(0, 0, 1)));
        var zero = level.FindNodeData("Z")!;
        var one = level.FindNodeData("One")!;
        // HasEnabled is true while a gate blocks. This gate is closed although its condition 0
        // already equals the counter, because gates are compared with the counter on a walking
        // step and not on opening the level.
        Assert.True(level.HasEnabled(zero));

        var onGround = Above(level, "N");
        level.ExecuteSceneEvent(ref onGround, Vec3.UnitZ, Forward);
        Assert.False(level.HasEnabled(zero));
        Assert.True(level.HasEnabled(one));
        _f.Host.RunSeconds(0.5);
        Assert.Equal(0.7f, zero.NodeTrans!.Transform.Position.Y, 4);

        // The counter becomes 1 on a turn-free walking step; a turn itself changes nothing.
        var onPlus = Above(level, "P");
        // Were the turn to count, the counter would become 1, gate Z would close and gate One
        // would open.
        level.ExecuteSceneEvent(ref onPlus, Vec3.UnitZ, TrunRight);
        Assert.False(level.HasEnabled(zero));
        // Back is a walking step too: the counter becomes 1, so both gates change state at once.
        level.ExecuteSceneEvent(ref onPlus, Vec3.UnitZ, Back);
        Assert.True(level.HasEnabled(zero));
        Assert.False(level.HasEnabled(one));
        _f.Host.RunSeconds(0.25);
        // Halfway through the slide the height must lie strictly between 0.7 and 1, which rules
        // out a jump at either end.
        Assert.InRange(zero.NodeTrans.Transform.Position.Y, 0.71f, 0.99f);
        _f.Host.RunSeconds(0.25);
        Assert.Equal(1f, zero.NodeTrans.Transform.Position.Y, 4);
        Assert.Equal(0.7f, one.NodeTrans!.Transform.Position.Y, 4);

        // The grid key of a moved gate does not change.
        Assert.Same(one, level.FindNodeData(new Vec3(6, 1, 5)));
    }

    [Fact]
    public void A_door_that_closes_again_stands_as_high_as_it_blocks()
    {
        // The door stands at height 2, unlike the gates at 1 in the test above. It opens to the
        // same 0.7 but must return to 2, so the closed height has to come from the gate itself.
        var level = Nodes(("Door,CalcCondition=1", new Vec3(0, 2, 5)), ("P,Plus=1", Vec3.Zero), ("M,Minus=1", new Vec3(1, 0, 0)));
        var door = level.FindNodeData("Door")!;
        var onPlus = Above(level, "P");
        level.ExecuteSceneEvent(ref onPlus, Vec3.UnitZ, Forward);
        _f.Host.RunSeconds(0.5);
        Assert.False(level.HasEnabled(door));
        Assert.Equal(0.7f, door.NodeTrans!.Transform.Position.Y, 4);

        var onMinus = Above(level, "M");
        level.ExecuteSceneEvent(ref onMinus, Vec3.UnitZ, Forward);
        _f.Host.RunSeconds(0.5);
        Assert.True(level.HasEnabled(door));
        Assert.Equal(2f, door.NodeTrans.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_reopened_level_starts_with_the_counter_at_zero_and_every_gate_closed()
    {
        var template = TestLevel.FromMap(_f.World, "G", "+", "S");
        var first = _f.Open(template);
        var pos = Above(first, "Plus");
        first.ExecuteSceneEvent(ref pos, Vec3.UnitZ, Forward);
        Assert.False(first.HasEnabled(first.FindNodeData("Gate")!));

        // Both levels are clones of one template, so a counter or gate state written back to the
        // template would show up here.
        var second = _f.Open(template);
        Assert.Equal(0, second.ConditionNumber);
        Assert.True(second.HasEnabled(second.FindNodeData("Gate")!));
        Assert.Equal(1f, second.FindNodeData("Gate")!.NodeTrans!.Transform.Position.Y);
    }

    [Theory]
    [InlineData(CallOption.Before, Forward)]
    [InlineData(CallOption.Final, Forward)]
    [InlineData(CallOption.After, TrunRight)]
    [InlineData(CallOption.After, Loop)]
    public void Scene_events_other_than_after_a_walk_end_in_the_step_they_start(CallOption op, OperatorType ot)
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, "S"));
        var seq = _f.Game.StartSequence(level.SceneEvent(op, Vec3.UnitY, Vec3.UnitZ, ot));
        // The sequence is done before the clock has advanced by a single frame, so these calls add
        // no delay to a run.
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void After_a_walk_the_scene_event_waits_half_a_second_and_on_a_teleporter_one_second()
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, "T", ".", "T", "S"));
        var seq = _f.Game.StartSequence(level.SceneEvent(CallOption.After, Vec3.UnitY, Vec3.UnitZ, Forward));
        // One frame short of half a second it must still wait, and one frame later it must be
        // done, which pins the wait to the exact frame.
        _f.Host.RunSeconds(0.5 - RunFixture.Frame);
        Assert.False(seq.IsDone);
        _f.Host.Frame();
        Assert.True(seq.IsDone);

        // Shown on the near teleporter; the logical position is already the far one.
        level.Player!.Transform.LocalPosition = new Vec3(0, 2, 1);
        var start = _f.Now;
        seq = _f.Game.StartSequence(level.SceneEvent(CallOption.After, new Vec3(0, 2, 3), Vec3.UnitZ, Forward));
        // The near teleporter is at z = 1 and the far one at z = 3, so passing 2 marks the jump.
        // It comes after 0.5 seconds, and the sequence ends another half second later.
        _f.Host.RunUntil(() => level.Player.Transform.LocalPosition.Z > 2);
        Assert.Equal(0.5, _f.Now - start, 3);
        _f.Host.RunUntil(() => seq.IsDone);
        Assert.Equal(1.0, _f.Now - start, 3);
        Assert.Equal(new Vec3(0, 2, 3), level.Player.Transform.LocalPosition);
    }
}
