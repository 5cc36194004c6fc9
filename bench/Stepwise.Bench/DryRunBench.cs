using BenchmarkDotNet.Attributes;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Bench;

/// <summary>Dry-run throughput: a 64-step program walking laps on a ring of ground, no log switched on.</summary>
[MemoryDiagnoser]
public class DryRunBench
{
    private const int Steps = 64;
    private MainGame _game = null!;
    private List<IOperatorStep> _program = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost();
        var root = GameObject.CreateTemplate(host.World, "Ring");
        root.AddComponent<SceneSetting>();
        GameObject.CreateChild(GameObject.CreateChild(root, "Player"), "Model");
        GameObject.CreateChild(GameObject.CreateChild(root, "UFO"), "Model");
        for (var x = 0; x < 3; x++)
        {
            for (var z = 0; z < 3; z++)
            {
                GameObject.CreateChild(root, x == 0 && z == 0 ? "Start" : "Node").Transform.LocalPosition = new Vec3(x, 1, z);
            }
        }

        var level = GameObject.Instantiate(root).GetComponent<SceneSetting>()!;
        level.Initialize(0);
        _game = new GameObject(host.World, "Game").AddComponent<MainGame>();
        _game.CurrentSetting = level;
        var ops = new List<OperatorType>();
        while (ops.Count < Steps)
        {
            ops.AddRange([OperatorType.Forward, OperatorType.Forward, OperatorType.TrunRight]);
        }

        _program = OperatorStep.Program([.. ops.GetRange(0, Steps)]);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public ResultState Step() => _game.ExecuteOperatorOnlyCalc(_program, _game.CheckStandard, new Vec3(0, 2, 0), 0f);
}
