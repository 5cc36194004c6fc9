/*
 * Opens the sample level from the real assets, checks its tile models, settings and character
 * animations, and then wins it with five Forward steps. The constructor registers the game
 * assembly's component types before the prefab is loaded. OpenSample loads, clones and initializes
 * the level and hands it to the fixture with Adopt, after which the fixture's dry and timed runs
 * act on it.
 */
using Stepwise.Engine.Animation;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Level;

/// <summary>The shipped sample level, its node models and the character, from the repository's assets.</summary>
public sealed class SampleLevelTests : IDisposable
{
    private static readonly IReadOnlyList<IOperatorStep> _solution = OperatorStep.Program(Forward, Forward, Forward, Forward, Forward);

    private readonly RunFixture _f = new(realAssets: true);

    public SampleLevelTests() => ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);

    public void Dispose() => _f.Dispose();

    private SceneSetting OpenSample()
    {
        var template = _f.World.Resources.Load<GameObject>("Prefabs/Levels/Sample");
        Assert.NotNull(template);
        var setting = MainGame.Instantiate2(template, null).GetComponent<SceneSetting>()!;
        // Initialize reports failure only as false, so the host's messages are joined into the
        // assertion text to show the cause.
        Assert.True(setting.Initialize(0), string.Join("\n", _f.Host.Messages.Select(m => m.Text)));
        return _f.Adopt(setting);
    }

    [Fact]
    public void Every_node_gets_its_model_and_the_character_its_animations()
    {
        var level = OpenSample();
        var expected = new Dictionary<string, string>
        {
            ["Start"] = "StartPad",
            ["End"] = "EndPad",
            ["Node"] = "Ground",
            ["Plus"] = "CounterPlus",
            ["Minus"] = "CounterMinus",
            ["Teleporter"] = "Teleporter",
            ["TeleporterTarget"] = "TeleporterTarget",
            ["Gate"] = "Gate",
        };
        foreach (var nd in level.Node)
        {
            // The indexer throws for a tile name missing from the table, so a new kind of tile in
            // the sample fails the test until it is listed.
            Assert.Equal(expected[nd.Name], nd.NodeTrans!.GetChild(0).Name);
        }

        Assert.Equal(6, level.MaxStep);
        Assert.Equal([Forward, Back, TrunRight, TrunLelt, Loop], level.Operators);
        Assert.Equal("Player", level.PlayerModel!.Name);
        Assert.False(level.EndEffect()!.ActiveSelf);
        Assert.NotNull(level.Ufo!.Find("Effect"));
        Assert.NotNull(level.Ufo.Find("Player"));
        Assert.Equal(new Vec3(0, 2, 0), level.Player!.Transform.LocalPosition);

        var animator = level.PlayerModel.GetComponent<Animator>()!;
        Assert.Same(animator, level.PlayerAnimator);
        foreach (var trigger in new[] { "IsIdle1", "IsWalk", "IsBack", "IsRight", "IsLeft", "IsSmile", "IsDie1", "IsDie2" })
        {
            Assert.NotNull(animator.Controller!.ClipForTrigger(trigger));
        }

        animator.SetTrigger("IsWalk");
        Assert.Equal("Walk", animator.CurrentClip);
        // No second trigger is set: the walk clip has to fall back to Idle by itself within 0.8
        // seconds.
        _f.Host.RunSeconds(0.8);
        Assert.Equal("Idle", animator.CurrentClip);
        // The check covers what the host collected since the level was loaded, so a warning during
        // opening fails the test too.
        Assert.DoesNotContain(_f.Host.Messages, m => m.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Warning or Engine.Logging.LogType.Exception);
    }

    [Fact]
    public void The_sample_is_won_through_counter_teleporter_and_gate_dry_and_timed()
    {
        OpenSample();
        Assert.Equal(ResultState.Win, _f.DryRun(_solution, out var pos));
        Assert.Equal(new Vec3(3, 2, 5), pos);
        // The open gate shows that a dry run really changes the level's state.
        Assert.False(_f.Level.HasEnabled(_f.Level.FindNodeData(new Vec3(1, 1, 2))!));

        // The dry run leaves its counter and gates behind, so the timed run needs a fresh clone to
        // start from the same state.
        GameObject.Destroy(_f.Level.GameObject);
        OpenSample();
        _f.StartRun(_solution);
        _f.RunToEnd();
        Assert.Equal(ResultState.Win, _f.Result);
        Assert.Equal(new Vec3(3, 2, 5), _f.Level.Player!.Transform.LocalPosition);
        // The sample's tiles Plus=2 and Minus=1 leave 2 - 1 = 1.
        Assert.Equal(1, _f.Level.ConditionNumber);
    }
}
