using Stepwise.Engine.Scene;
using Stepwise.Game.Game;
using Stepwise.Game.Tests.Level;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// The dry run and the timed run share one step rule: for random programs on small levels with
/// every node kind, both must end with the same result, the same logical position and the same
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

            var dryLevel = _f.Open(template);
            dryLevel.Player!.Transform.LocalEulerAngles = new Vec3(0, angle, 0);
            var dry = _f.DryRun(program, out var dryPos);
            var dryState = GateState(dryLevel);
            GameObject.Destroy(dryLevel.GameObject);

            var timedLevel = _f.Open(template);
            timedLevel.Player!.Transform.LocalEulerAngles = new Vec3(0, angle, 0);
            _f.StartRun(program);
            _f.RunToEnd();

            var what = $"program {n} [{string.Join(",", program)}] at {angle} on [{string.Join("|", map)}]";
            Assert.True(dry == _f.Result, $"{what}: dry {dry}, timed {_f.Result}");
            Assert.True(dryPos == _f.LastCheckedPos, $"{what}: dry {dryPos}, timed {_f.LastCheckedPos}");
            Assert.Equal(dryState, GateState(timedLevel));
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

    private static List<IOperatorStep> RandomProgram(Random random)
    {
        var count = random.Next(0, 9);
        var ops = new OperatorType[count];
        for (var i = 0; i < count; i++)
        {
            // Mostly walks, so runs get somewhere; a rare loop entry is a no-op step.
            var roll = random.Next(20);
            ops[i] = roll switch
            {
                < 9 => OperatorType.Forward,
                < 11 => OperatorType.Back,
                < 15 => OperatorType.TrunRight,
                < 19 => OperatorType.TrunLelt,
                _ => OperatorType.Loop,
            };
        }

        return OperatorStep.Program(ops);
    }

    private static string GateState(Stepwise.Game.Level.SceneSetting level)
    {
        var parts = new List<string> { level.ConditionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var nd in level.Node)
        {
            if (nd.NodeParam.ContainsKey("CalcCondition"))
            {
                parts.Add(nd.Name + (level.HasEnabled(nd) ? ":closed" : ":open"));
            }
        }

        return string.Join(" ", parts);
    }
}
