using System.Diagnostics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Bench.Game;

/// <summary>
/// The headless figures of the real game: opening each shipped level the way the game opens it
/// (template, clone, <see cref="SceneSetting.Initialize"/> with its node models), and the dry
/// run's speed on the shipped levels.
/// </summary>
public static partial class Headless
{
    private const int Repeats = 20;

    /// <summary>
    /// Per level: the first open (the file read and parsed, its models loaded) and the median of
    /// later opens (ms), after the start screen has shown for a second as it does before a player
    /// can pick a level, with the time its warm-up took.
    /// </summary>
    public static (List<(int Id, double Cold, double Warm)> Loads, double WarmupMs) LevelLoads()
    {
        using var game = new GameWorld();
        var warmup = game.Host.World.Roots.Select(r => r.GetComponent<LevelWarmup>()).FirstOrDefault(w => w is not null)
            ?? throw new InvalidOperationException("The composed game has no level warm-up.");
        game.Host.RunSeconds(1);
        if (!warmup.Done || double.IsNaN(warmup.Milliseconds))
        {
            throw new InvalidOperationException("The level warm-up did not run on the start screen.");
        }

        var list = new List<(int, double, double)>();
        foreach (var id in game.Ids)
        {
            var record = game.Game.Scenes[id];
            var sw = Stopwatch.StartNew();
            var template = game.Game.LoadScene(record)!;
            Open(game, template, id);
            var cold = sw.Elapsed.TotalMilliseconds;
            var warm = new double[Repeats];
            for (var i = 0; i < Repeats; i++)
            {
                sw.Restart();
                Open(game, template, id);
                warm[i] = sw.Elapsed.TotalMilliseconds;
            }

            Array.Sort(warm);
            list.Add((id, cold, warm[Repeats / 2]));
        }

        return (list, warmup.Milliseconds);
    }

    /// <summary>Steps per second of the game's dry run, a long program on each shipped level in turn.</summary>
    public static double DryRunStepsPerSecond()
    {
        using var game = new GameWorld();
        var levels = new List<SceneSetting>();
        foreach (var id in game.Ids)
        {
            var template = game.Game.LoadScene(game.Game.Scenes[id])!;
            var clone = MainGame.Instantiate2(template, null);
            var level = clone.GetComponent<SceneSetting>()!;
            level.Initialize(id);
            clone.SetActive(false);
            levels.Add(level);
        }

        // Turns and steps back and forth: a run that stays on the board of most levels for all of its steps.
        var program = new List<IOperatorStep>();
        while (program.Count < 64)
        {
            program.Add(OperatorStep.Of(OperatorType.TrunRight));
            program.Add(OperatorStep.Of(OperatorType.Forward));
            program.Add(OperatorStep.Of(OperatorType.Back));
        }

        long steps = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 2)
        {
            foreach (var level in levels)
            {
                game.Game.CurrentSetting = level;
                var pos = level.Player!.Transform.LocalPosition;
                var calls = new CountingCheck(game.Game);
                game.Game.ExecuteOperatorOnlyCalc(program, calls.Check, ref pos, level.Player.Transform.LocalEulerAngles.Y);
                steps += calls.Steps;
            }
        }

        return steps / sw.Elapsed.TotalSeconds;
    }

    private static void Open(GameWorld game, GameObject template, int id)
    {
        var clone = MainGame.Instantiate2(template, null);
        if (!clone.GetComponent<SceneSetting>()!.Initialize(id))
        {
            throw new InvalidOperationException($"Level {id + 1} does not open.");
        }

        clone.SetActive(false);
        GameObject.Destroy(clone);
        game.Host.Frame();
    }

    // The game's own rule, counting the steps it was asked about.
    private sealed class CountingCheck(MainGame game)
    {
        public int Steps { get; private set; }

        public ResultState Check(CallOption op, Vec3 pos, Vec3 curDir, int curStep, IReadOnlyList<IOperatorStep> ops)
        {
            if (op == CallOption.After)
            {
                Steps++;
            }

            return game.CheckStandard(op, pos, curDir, curStep, ops);
        }
    }

    /// <summary>The game composed on a headless host with the shipped assets.</summary>
    private sealed class GameWorld : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-bench-" + Guid.NewGuid().ToString("N"));

        public GameWorld()
        {
            Host = new HeadlessHost(1f / 60f);
            GameComposition.Compose(Host.World, _data, AppInfo.FindAssetsRoot());
            Host.Frames(3);
            Ids = [.. Game.Scenes.Keys];
            Ids.Sort();
        }

        public HeadlessHost Host { get; }

        public MainGame Game => MainGame.Instance!;

        public List<int> Ids { get; }

        public void Dispose()
        {
            foreach (var r in Host.World.Roots.ToArray())
            {
                GameObject.Destroy(r);
            }

            Host.Frame();
            try
            {
                Directory.Delete(_data, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }
}
