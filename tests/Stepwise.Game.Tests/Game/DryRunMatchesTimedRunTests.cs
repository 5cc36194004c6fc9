using Stepwise.Engine.Scene;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Level;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// The dry run and the timed run share one step rule: for random programs (loops and calls of "My block" among them) on
/// small levels with every node kind, the dry run on a bare copy of the level's board and the
/// timed run on the level must end with the same result, the same logical position and the same
/// counter and gates, and the character shown where the logic says it is.
/// </summary>
public sealed class DryRunMatchesTimedRunTests : IDisposable
{
    private static readonly string[][] _maps =
    [
        ["E.", "..", "S."],
        ["..E", ".#.", "S.."],
        [" T E", " .  ", " T  ", "S+. "],
        ["E.G.", "..+.", "S.-."],
        ["gE", "+.", "S-"],
        ["E t", ". .", "T.S"],
        ["#E#", ".#.", "S.#"],
        ["#.#", "#S#", "E.."],
    ];

    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Random_programs_end_the_same_dry_and_timed()
    {
        var random = new Random(20240611);
        var results = new Dictionary<ResultState, int>();
        const int Programs = 640;
        for (var n = 0; n < Programs; n++)
        {
            var map = _maps[n % _maps.Length];
            var program = RandomProgram(random);
            var angle = random.Next(4) * 90f;
            var template = TestLevel.FromMap(_f.World, map);

            var timedLevel = _f.Open(template);
            timedLevel.Player!.Transform.LocalEulerAngles = new Vec3(0, angle, 0);
            var board = timedLevel.Grid.Copy();
            var dryPos = timedLevel.Player.Transform.LocalPosition;
            var dry = RunRules.DryRun(board, program.Steps, ref dryPos, timedLevel.Player.Transform.LocalEulerAngles.Y);
            var dryState = GateState(board);

            _f.StartRun(program.Steps);
            _f.RunToEnd();

            var what = $"program {n} [{program}] at {angle} on [{string.Join("|", map)}]";
            Assert.True(dry == _f.Result, $"{what}: dry {dry}, timed {_f.Result}");
            Assert.True(dryPos == _f.LastCheckedPos, $"{what}: dry {dryPos}, timed {_f.LastCheckedPos}");
            Assert.Equal(dryState, GateState(timedLevel.Grid));
            var shown = timedLevel.Player.Transform.LocalPosition;
            Assert.True(Vec3.Distance(dryPos, shown) < 1e-3f, $"{what}: logic {dryPos}, shown {shown}");

            results[dry] = results.GetValueOrDefault(dry) + 1;
            GameObject.Destroy(timedLevel.GameObject);
            _f.Host.Frame();
        }

        // The programs reach every outcome, so the comparison covers every ending.
        foreach (var r in new[] { ResultState.Win, ResultState.FallFail, ResultState.BarrierFail, ResultState.NoStepFail })
        {
            Assert.True(results.GetValueOrDefault(r) >= 10, $"{r}: {results.GetValueOrDefault(r)}");
        }
    }

    // Mostly walks, so runs get somewhere; now and then a loop of up to three blocks, or a star
    // block running "My block", itself a few blocks and perhaps a loop.
    private static ProgramStrip RandomProgram(Random random)
    {
        var routine = new ProgramStrip(6);
        Fill(routine, random, random.Next(0, 4), calls: false);
        var program = new ProgramStrip(12) { Routine = routine };
        Fill(program, random, random.Next(0, 7), calls: true);
        return program;
    }

    private static void Fill(ProgramStrip program, Random random, int count, bool calls)
    {
        for (var i = 0; i < count; i++)
        {
            var roll = random.Next(8);
            if (roll == 0)
            {
                var loop = new ProgramBlock(OperatorType.Loop, random.Next(1, 5));
                program.Insert(loop);
                for (var k = random.Next(0, 4); k > 0; k--)
                {
                    program.InsertInto(loop, new ProgramBlock(calls && random.Next(4) == 0 ? OperatorType.Call : RandomSimple(random)));
                }
            }
            else
            {
                program.Insert(new ProgramBlock(calls && roll == 1 ? OperatorType.Call : RandomSimple(random)));
            }
        }
    }

    private static OperatorType RandomSimple(Random random) => random.Next(18) switch
    {
        < 9 => OperatorType.Forward,
        < 11 => OperatorType.Back,
        < 15 => OperatorType.TrunRight,
        _ => OperatorType.TrunLelt,
    };

    private static string GateState(NodeGrid grid)
    {
        var parts = new List<string> { grid.ConditionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var nd in grid.Nodes)
        {
            if (nd.NodeParam.ContainsKey("CalcCondition"))
            {
                parts.Add(nd.Name + (grid.HasEnabled(nd) ? ":closed" : ":open"));
            }
        }

        return string.Join(" ", parts);
    }
}
