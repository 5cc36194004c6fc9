/*
 * Pins down the step rules by calling MainGame's move and check functions directly and by
 * dry-running short programs on boards built from text maps. A dry-run test opens a level in the
 * shared RunFixture, sometimes alters the player's angle or the template, runs a program, and
 * compares the result, final position, counter or log. The dry run works on the opened level
 * itself, so counter and gate changes remain readable afterwards. The log capture listens to the
 * fixture's world, so it is created after the fixture and disposed before it.
 */
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Level;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Game;

public sealed class ExecutionTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly LogCapture _log;

    public ExecutionTests() => _log = new LogCapture(_f.World);

    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// In single precision the cosine of 90 degrees is not exactly zero, which leaves about
    /// -4.4E-08 in Z. Exact equality is deliberate here: the value shows how the rotation is
    /// computed. Four turns add up such residues, so the direction returns to +z within 1e-6 but is
    /// not equal to it.
    /// </summary>
    [Fact]
    public void A_quarter_turn_leaves_its_single_precision_residue_and_four_come_back_round()
    {
        var once = MainGame.Rotation(Vec3.UnitZ, 90f);
        Assert.Equal(1f, once.X);
        Assert.Equal(-4.371139E-08f, once.Z);

        var dir = Vec3.UnitZ;
        for (var i = 0; i < 4; i++)
        {
            var pos = Vec3.Zero;
            MainGame.ExecuteOperator(ref pos, ref dir, TrunRight);
        }

        Assert.NotEqual(Vec3.UnitZ, dir);
        Assert.InRange(MathF.Abs(dir.X), 0f, 1e-6f);
        Assert.InRange(MathF.Abs(dir.Z - 1f), 0f, 1e-6f);
        Assert.Equal(0f, dir.Y);
    }

    /// <summary>
    /// Back subtracts the direction, so (2, 1, 2) facing +x becomes (1, 1, 2) with the facing
    /// unchanged. Loop must change neither value, and a left turn from +x faces +z.
    /// </summary>
    [Fact]
    public void The_move_rule_walks_backwards_without_turning_and_ignores_loops()
    {
        var pos = new Vec3(2, 1, 2);
        var dir = Vec3.UnitX;
        MainGame.ExecuteOperator(ref pos, ref dir, Back);
        Assert.Equal(new Vec3(1, 1, 2), pos);
        Assert.Equal(Vec3.UnitX, dir);
        MainGame.ExecuteOperator(ref pos, ref dir, Loop);
        Assert.Equal(new Vec3(1, 1, 2), pos);
        MainGame.ExecuteOperator(ref pos, ref dir, TrunLelt);
        Assert.Equal(new Vec3(1, 1, 2), pos);
        Assert.Equal(1f, dir.Z, 6);
    }

    // Maps: first row is the far end (largest z); the character starts on S facing +z.
    public static TheoryData<string, string[], OperatorType[], ResultState> Rules => new()
    {
        { "win on the end with steps left", ["E", ".", "S"], [Forward, Forward, Forward, TrunRight], ResultState.Win },
        { "a block in the way stops the step", ["#", "S"], [Forward], ResultState.BarrierFail },
        { "a back step checks behind", ["S", "#"], [Back], ResultState.BarrierFail },
        { "a back step walks off", ["S"], [Back], ResultState.FallFail },
        { "walking off the board falls", [".", "S"], [Forward, Forward], ResultState.FallFail },
        { "a program used up on ordinary ground", [".", "S"], [Forward, TrunLelt], ResultState.NoStepFail },
        { "turns never end a run", ["S"], [TrunRight, TrunRight, TrunLelt, Loop], ResultState.NoStepFail },
        { "a gate closed at 1 carries", ["E", "G", "S"], [Forward, Forward], ResultState.Win },
        { "a gate opened by the counter drops", ["E", "G", "+", "S"], [Forward, Forward], ResultState.FallFail },
        { "a gate closed again carries", ["E", "G", "-", "+", "S"], [Forward, Forward, Forward, Forward], ResultState.Win },
        { "a teleporter carries to the other end", ["E ", "T ", "  ", "T ", "S "], [Forward, Forward], ResultState.Win },
        { "turning right then walking goes along x", ["S.E"], [TrunRight, Forward, Forward], ResultState.Win },
        { "an empty program", ["S"], [], ResultState.NoStepFail },
    };

    /// <summary>
    /// As an example, in E, G, +, S the first step lands on + and raises the counter from 0 to 1,
    /// which opens the gate, so the second step falls. With a - between them the counter is back at
    /// 0 and the gate carries. The reason text serves as the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void The_dry_run_applies_the_games_rules(string why, string[] map, OperatorType[] program, ResultState expected)
    {
        _f.Open(TestLevel.FromMap(_f.World, map));
        Assert.True(expected == _f.DryRun(OperatorStep.Program(program), out _), why);
    }

    /// <summary>
    /// The first step reaches z = 1 and raises the counter to 1. The second is refused by the block
    /// at z = 2, so position and counter keep the values of the first.
    /// </summary>
    [Fact]
    public void A_barrier_refuses_the_step_before_the_move_and_leaves_the_level_alone()
    {
        _f.Open(TestLevel.FromMap(_f.World, "#", "+", "S"));
        var result = _f.DryRun(OperatorStep.Program(Forward, Forward), out var pos);
        Assert.Equal(ResultState.BarrierFail, result);
        Assert.Equal(new Vec3(0, 2, 1), pos);
        Assert.Equal(1, _f.Level.ConditionNumber);
    }

    /// <summary>
    /// The character starts at z = 1 and the extra gate stands at z = 2, at the character's own
    /// height 2 instead of floor level. Going straight forward hits it. Back, Forward, Forward
    /// passes z = 0 and 1 first, and by then the gate no longer blocks.
    /// </summary>
    [Theory]
    [InlineData(new[] { Forward }, ResultState.BarrierFail)]
    [InlineData(new[] { Back, Forward, Forward }, ResultState.NoStepFail)]
    public void A_gate_at_the_characters_height_blocks_until_a_walking_step_opens_it(OperatorType[] program, ResultState expected)
    {
        var level = TestLevel.FromMap(_f.World, ".", "S", ".");
        TestLevel.AddNode(level.Template, "Gate,CalcCondition=0", new Vec3(0, 2, 2));
        _f.Open(level);
        Assert.Equal(expected, _f.DryRun(OperatorStep.Program(program), out _));
    }

    [Fact]
    public void With_start_angle_90_the_first_step_goes_along_x()
    {
        _f.Open(TestLevel.FromMap(_f.World, "S.."));
        _f.Level.Player!.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        var result = _f.DryRun(OperatorStep.Program(Forward), out var pos);
        Assert.Equal(ResultState.NoStepFail, result);
        Assert.Equal(1f, pos.X);
        Assert.InRange(MathF.Abs(pos.Z), 0f, 1e-6f);
    }

    [Fact]
    public void Four_right_turns_keep_finding_the_same_nodes()
    {
        _f.Open(TestLevel.FromMap(_f.World, "E", ".", "S"));
        var result = _f.DryRun(OperatorStep.Program(TrunRight, TrunRight, TrunRight, TrunRight, Forward, Forward), out var pos);
        Assert.Equal(ResultState.Win, result);
        // Both positions go through Convert because the four turns leave a tiny sideways residue
        // in the walked position.
        Assert.Equal(SceneSetting.Convert(new Vec3(0, 2, 2)), SceneSetting.Convert(pos));
    }

    [Fact]
    public void Log_lines_name_the_outcome_with_one_decimal_positions()
    {
        _f.Open(TestLevel.FromMap(_f.World, "S"));
        _f.DryRun(OperatorStep.Program(), out _);
        _f.DryRun(OperatorStep.Program(TrunRight, Forward), out _);
        // The exact list also shows that the turn adds no line of its own, and that a step is
        // logged with the position it reached.
        Assert.Equal(["空操作", "(1.0, 2.0, 0.0):(1.0, 0.0, 0.0):Forward", "掉落:(1.0, 2.0, 0.0)"], _log.Texts);

        _log.Clear();
        _f.Open(TestLevel.FromMap(_f.World, "E", "S"));
        _f.DryRun(OperatorStep.Program(Forward), out _);
        Assert.Equal("胜利:(0.0, 2.0, 1.0)", _log.Texts[^1]);
    }

    /// <summary>
    /// Index -1 with an empty list would throw if an entry were read, so the empty-program check
    /// has to come before any indexing at all three check points.
    /// </summary>
    [Fact]
    public void The_empty_program_fails_at_every_check_point_without_reading_an_entry()
    {
        _f.Open(TestLevel.FromMap(_f.World, "S"));
        foreach (var op in new[] { CallOption.Before, CallOption.After, CallOption.Final })
        {
            Assert.Equal(ResultState.NoStepFail, _f.Game.CheckStandard(op, Vec3.UnitY, Vec3.UnitZ, -1, []));
        }
    }

    /// <summary>
    /// Nothing is rolled back after a dry run: the + tile leaves the counter at 1 and the gate
    /// open. A caller that needs the level untouched must run on a copy.
    /// </summary>
    [Fact]
    public void A_dry_run_leaves_counter_and_gates_as_it_left_them()
    {
        _f.Open(TestLevel.FromMap(_f.World, "G", "+", "S"));
        _f.DryRun(OperatorStep.Program(Forward), out _);
        Assert.Equal(1, _f.Level.ConditionNumber);
        Assert.False(_f.Level.HasEnabled(_f.Level.FindNodeData("Gate")!));
    }
}
