using Stepwise.Game.Game;
using Stepwise.Game.Tests.Level;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Game;

/// <summary>What the replay reserves at Run press: enough for the run it records, and no more than its steps can take.</summary>
public sealed class ReplayReserveTests : IDisposable
{
    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Recording stops at a win, or when the die animation of a failure is over.
    [Theory]
    [InlineData(new[] { "S.E" }, new[] { TrunRight, Forward, Forward })]
    [InlineData(new[] { "S.." }, new[] { TrunRight, Forward, Forward, Forward })]
    [InlineData(new[] { "S.#" }, new[] { TrunRight, Forward, Forward })]
    [InlineData(new[] { "S.." }, new[] { TrunLelt, Back, TrunRight, TrunRight })]
    [InlineData(new[] { "STt.E" }, new[] { TrunRight, Forward, Forward, Back })]
    [InlineData(new[] { " E", "ST", " t" }, new[] { TrunRight, Forward, TrunLelt, TrunLelt, Forward })]
    public void The_bound_from_the_flat_step_list_covers_the_recorded_time_and_stays_close(string[] map, OperatorType[] program)
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, map));
        var ops = OperatorStep.Program(program);
        var t0 = _f.Now;
        _f.StartRun(ops);
        Assert.True(_f.Host.RunUntil(() => _f.Result is not null, 60));
        var recorded = _f.ResultTime - t0 + (_f.Result == ResultState.Win ? 0.0 : 2.0);
        var bound = MainGame.LongestRunSeconds(ops, level);
        Assert.True(recorded <= bound + RunFixture.Frame, $"recorded for {recorded:0.00} s, reserved for {bound:0.00} s");

        // Slack only for what the run did not need: the die animation of a win, at most one step
        // cut short by the failure, and the teleporter's longer wait after walks that missed it.
        var slack = (_f.Result == ResultState.Win ? 2.0 : 0.0) + 1.2 + TeleporterSlack(level, program);
        Assert.True(bound - recorded <= slack + RunFixture.Frame, $"reserved for {bound:0.00} s, recorded {recorded:0.00} s");
    }

    // Walks that land on plain ground on a board with a teleporter wait half a second less than the bound assumes.
    private static double TeleporterSlack(Stepwise.Game.Level.SceneSetting level, OperatorType[] program) =>
        level.LongestWaitAfterWalk > 0.5f ? 0.5 * program.Count(o => o is Forward or Back) : 0.0;
}
