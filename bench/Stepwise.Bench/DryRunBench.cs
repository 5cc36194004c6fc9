/*
 * Builds a 3 by 3 board and a fixed program once in Setup, then has each benchmark call dry-run
 * the whole program from the same start.
 */
using BenchmarkDotNet.Attributes;
using Stepwise.Engine.Maths;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Bench;

/// <summary>Dry-run throughput: a 64-step program walking laps on a ring of ground, on a bare board (no world), no log switched on.</summary>
[MemoryDiagnoser]
public class DryRunBench
{
    private const int Steps = 64;
    private NodeGrid _grid = null!;
    private List<IOperatorStep> _program = null!;

    [GlobalSetup]
    public void Setup()
    {
        _grid = new NodeGrid();
        for (var x = 0; x < 3; x++)
        {
            for (var z = 0; z < 3; z++)
            {
                var name = x == 0 && z == 0 ? "Start" : "Node";
                _grid.Add(new SceneSetting.NodeData { Name = name, NodeParam = SceneSetting.GetParam(name), Position = new Vec3i(x, 1, z) });
            }
        }

        // Two forwards and a turn make one side, so a lap is 12 steps. Whole sides are added up to
        // 66, and GetRange cuts that to 64.
        var ops = new List<OperatorType>();
        while (ops.Count < Steps)
        {
            ops.AddRange([OperatorType.Forward, OperatorType.Forward, OperatorType.TrunRight]);
        }

        _program = OperatorStep.Program([.. ops.GetRange(0, Steps)]);
    }

    /// <summary>
    /// Divides the measured time by 64, so results read per step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public ResultState Step()
    {
        // Passed by ref, so a fresh local keeps one call's position out of the next.
        var pos = new Vec3(0, 2, 0);
        return RunRules.DryRun(_grid, _program, ref pos, 0f);
    }
}
