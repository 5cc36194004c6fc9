/*
 * Drives the controller's presentation of a run frame by frame and checks what is shown and heard:
 * the step timeline, the walk and turn curves, animator triggers, clips, the face, and the panels
 * after a win or a failure. Whole-run tests open a level, call StartRun and advance the host until
 * the run ends; narrower ones start a single handler as a sequence or call the controller
 * directly. A handler runs up to its first wait inside the start call, so its trigger can be read
 * at once, while movement needs frames.
 */
using Stepwise.Game.Game;
using Stepwise.Game.Tests.Level;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Game;

public sealed class RunPresentationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the clock, the timeline and
    /// the played clips start fresh.
    /// </summary>
    private readonly RunFixture _f = new();
    private readonly LogCapture _log;

    /// <summary>
    /// The capture needs the fixture's world, and a field initializer cannot read another instance
    /// field, so it is made here.
    /// </summary>
    public RunPresentationTests() => _log = new LogCapture(_f.World);

    /// <summary>
    /// The capture is built on the fixture's world, so it is released before the fixture tears that
    /// world down.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _f.Dispose();
    }

    private List<string> Played() => [.. _f.Audio.PlayedClips];

    [Fact]
    public void A_whole_run_keeps_the_timeline_of_its_steps_and_win()
    {
        // F: 0.7 + 0.5; R: 1.0; F: 0.7 + 0.5 → win at 3.4 s; 0.5 s lead-in and 4.83 s of UFO.
        _f.Open(TestLevel.FromMap(_f.World, "  ", ".E", "S."));
        // The fixture has already run a frame during setup, so step times are measured from here
        // and not from zero.
        var t0 = _f.Now;
        _f.StartRun(OperatorStep.Program(Forward, TrunRight, Forward, TrunLelt));
        _f.RunToEnd();

        // The winning step has no exit entry: "Finish Win" takes its place at 1.2 + 1.0 + 1.2 =
        // 3.4 s, and the trailing left turn never starts.
        var expected = new (double, string)[]
        {
            (0.0, "Enter Forward"), (1.2, "Exit Forward"),
            (1.2, "Enter TrunRight"), (2.2, "Exit TrunRight"),
            (2.2, "Enter Forward"), (3.4, "Finish Win"), (3.4 + 0.5 + 4.83, "End"),
        };
        Assert.Equal(expected.Length, _f.Timeline.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item2, _f.Timeline[i].What);
            // A wait resumes on a frame boundary, so an entry may come up to one frame late but
            // not early; 1e-6 absorbs rounding.
            Assert.InRange(_f.Timeline[i].Time - t0, expected[i].Item1 - 1e-6, expected[i].Item1 + RunFixture.Frame + 1e-6);
        }

        Assert.Equal(["Audio/walk", "Audio/trun", "Audio/walk", "Audio/win"], Played());
    }

    [Fact]
    public void Timings_scale_with_the_engine_s_time_scale()
    {
        // The level has no goal, so the program runs out of steps and the run ends through the
        // failure sequence.
        _f.Open(TestLevel.FromMap(_f.World, ".", "S"));
        _f.World.Clock.TimeScale = 2f;
        var start = _f.World.Clock.UnscaledTime;
        _f.StartRun(OperatorStep.Program(Forward, TrunRight));
        _f.RunToEnd();

        // 1.2 + 1.0 of steps, then 3.0 of failure: 5.2 scaled seconds in 2.6 real ones.
        Assert.InRange(_f.World.Clock.UnscaledTime - start, 2.6 - 1e-6, 2.6 + RunFixture.Frame + 1e-6);
    }

    [Fact]
    public void Walks_move_one_unit_along_or_against_the_facing_and_fire_their_triggers()
    {
        // The last map row is z = 0, which puts the character at z = 1. The handlers are started
        // directly, so no step check takes part.
        _f.Open(TestLevel.FromMap(_f.World, ".", ".", "S", "."));
        var player = _f.Level.Player!.Transform;
        _f.Game.StartSequence(_f.Game.OnExecuteEnter(Forward));
        Assert.Equal("IsWalk", _f.Animator.LastTrigger);
        _f.Host.RunSeconds(0.7);
        Assert.Equal(new Vec3(0, 2, 2), player.LocalPosition);

        _f.Game.StartSequence(_f.Game.OnExecuteEnter(Back));
        Assert.Equal("IsBack", _f.Animator.LastTrigger);
        _f.Host.RunSeconds(0.7);
        Assert.Equal(new Vec3(0, 2, 1), player.LocalPosition);
        Assert.Equal(0f, player.LocalEulerAngles.Y, 3);

        // Quartic ease-out: at half time the walk has covered 1 − 0.5⁴ of its unit.
        _f.Game.StartSequence(_f.Game.OnExecuteEnter(Forward));
        // 0.35 s is half of the 0.7 s walk: from z = 1 that gives 1 + (1 − 0.0625) = 1.9375.
        _f.Host.RunSeconds(0.35);
        Assert.Equal(1.9375f, player.LocalPosition.Z, 3);
    }

    /// <summary>
    /// The right turn eases out like a walk: 90 × (1 − 0.5⁴) = 84.375 at half time. The left turn
    /// is exactly half way there, and its −45 and −90 degrees read back as 315 and 270.
    /// </summary>
    [Theory]
    [InlineData(TrunRight, "IsRight", 90f, 84.375f)]
    [InlineData(TrunLelt, "IsLeft", 270f, 315f)]
    public void Turns_take_a_second_on_their_own_curves(OperatorType turn, string trigger, float end, float atHalf)
    {
        _f.Open(TestLevel.FromMap(_f.World, "S"));
        var player = _f.Level.Player!.Transform;
        var seq = _f.Game.StartSequence(_f.Game.OnExecuteEnter(turn));
        Assert.Equal(trigger, _f.Animator.LastTrigger);
        _f.Host.RunSeconds(0.5);
        Assert.Equal(atHalf, player.LocalEulerAngles.Y, 1);
        // Stops one frame short of the full second, so the next frame alone must finish the turn.
        _f.Host.RunSeconds(0.5 - RunFixture.Frame);
        Assert.False(seq.IsDone);
        _f.Host.Frame();
        Assert.True(seq.IsDone);
        Assert.Equal(end, player.LocalEulerAngles.Y, 2);
        Assert.Equal(["Audio/trun"], Played());
    }

    /// <summary>
    /// No frame is run here: both handlers must finish inside the start call, so entering a loop or
    /// leaving a forward step adds no time of its own.
    /// </summary>
    [Fact]
    public void A_loop_entry_shows_nothing_and_ends_at_once()
    {
        _f.Open(TestLevel.FromMap(_f.World, "S"));
        Assert.True(_f.Game.StartSequence(_f.Game.OnExecuteEnter(Loop)).IsDone);
        Assert.True(_f.Game.StartSequence(_f.Game.OnExecuteExit(Forward)).IsDone);
        Assert.Null(_f.Animator.LastTrigger);
        Assert.Empty(Played());
    }

    /// <summary>
    /// The character stands between an open tile ahead and a block behind. Two forwards leave the
    /// map, one back hits the block, and a lone turn or an empty program runs out of steps; only
    /// the fall has its own death trigger.
    /// </summary>
    [Theory]
    [InlineData(new[] { Forward, Forward }, ResultState.FallFail, "IsDie2")]
    [InlineData(new[] { Back }, ResultState.BarrierFail, "IsDie1")]
    [InlineData(new[] { TrunLelt }, ResultState.NoStepFail, "IsDie1")]
    [InlineData(new OperatorType[0], ResultState.NoStepFail, "IsDie1")]
    public void A_failure_cries_dies_replays_and_opens_the_failure_panel(OperatorType[] program, ResultState result, string trigger)
    {
        _f.Open(TestLevel.FromMap(_f.World, ".", "S", "#"));
        _f.StartRun(OperatorStep.Program(program));
        _f.Host.RunUntil(() => _f.Result is not null);
        Assert.Equal(result, _f.Result);
        // The fixture notes this time as the finish handler is called, so the 2.0 s and 3.0 s
        // marks below count from the result, not from the start of the run.
        var at = _f.ResultTime;
        Assert.True(_f.Cry.ActiveSelf);
        Assert.False(_f.Smile.ActiveSelf);
        Assert.Equal(trigger, _f.Animator.LastTrigger);
        Assert.Equal("Audio/fail", Played()[^1]);
        Assert.Equal("开始播放动画", _log.Texts[^1]);

        // Recording is off: the failure panel comes at the 2.0 s mark, the run ends 1.0 s later.
        _f.Host.RunSeconds(2.0 - RunFixture.Frame);
        Assert.False(_f.Ui.FailPanel!.ActiveSelf);
        _f.Host.Frame();
        Assert.True(_f.Ui.FailPanel.ActiveSelf);
        Assert.Equal("播放回放", _log.Texts[^1]);
        // Showing the failure panel does not end the run: the flag and the blocking panel must
        // hold for the last second too.
        Assert.True(_f.Game.IsPlaying);
        Assert.True(_f.Ui.BlockPanel!.ActiveSelf);
        _f.RunToEnd();
        Assert.Equal(3.0, _f.Now - at, 3);
        Assert.False(_f.Game.IsPlaying);
        Assert.False(_f.Ui.BlockPanel.ActiveSelf);
        Assert.False(_f.Ui.EndPanel!.ActiveSelf);
        Assert.True(_f.Ui.ExecuteBtn!.Enabled);
    }

    [Fact]
    public void A_win_smiles_and_keeps_the_run_flag_until_the_ufo_is_gone_and_the_panel_is_up()
    {
        _f.Open(TestLevel.FromMap(_f.World, "E", "S"), id: 4);
        // Sets another face first, so the smile below has to come from the win and cannot be left
        // over.
        _f.Game.SetFace(2, 0);
        // The first forward already reaches the goal; the other two must not turn the win into a
        // fall.
        _f.StartRun(OperatorStep.Program(Forward, Forward, Forward));
        _f.Host.RunUntil(() => _f.Result is not null);
        Assert.Equal(ResultState.Win, _f.Result);
        Assert.True(_f.Smile.ActiveSelf);
        Assert.False(_f.Cry.ActiveSelf);
        Assert.Equal("IsSmile", _f.Animator.LastTrigger);

        // The end is due 0.5 + 4.83 = 5.33 s after the result, so at 5.3 s the run must still be
        // held.
        _f.Host.RunSeconds(0.5 + 4.8);
        Assert.True(_f.Game.IsPlaying);
        Assert.True(_f.Ui.BlockPanel!.ActiveSelf);
        Assert.False(_f.Ui.EndPanel!.ActiveSelf);
        _f.RunToEnd();
        Assert.True(_f.Ui.EndPanel.ActiveSelf);
        // The label counts from one: scene index 4 shows as level 5.
        Assert.Equal("Level 5", _f.EndLevelLabel.Text);
        Assert.True(_f.Ui.ExecuteBtn!.Enabled);
        Assert.False(_f.Game.IsPlaying);
        Assert.False(_f.Ui.BlockPanel.ActiveSelf);
        Assert.False(_f.Ui.FailPanel!.ActiveSelf);
    }

    [Fact]
    public void The_face_shows_one_state_and_keeps_the_counter_number()
    {
        _f.Game.SetFace(3, 5);
        Assert.Equal((false, false, true), (_f.Smile.ActiveSelf, _f.Cry.ActiveSelf, _f.Count.ActiveSelf));
        Assert.Equal("5", _f.CountLabel.Text);
        _f.Game.SetFace(1, 0);
        Assert.Equal((true, false, false), (_f.Smile.ActiveSelf, _f.Cry.ActiveSelf, _f.Count.ActiveSelf));
        // The number is written in every state tried here, even while the counter itself is
        // hidden.
        Assert.Equal("0", _f.CountLabel.Text);
        _f.Game.SetLevelText("LEVEL 1");
        Assert.Equal("LEVEL 1", _f.LevelLabel.Text);
        _f.Game.SetFace(0, 0);
        Assert.Equal((false, false, false), (_f.Smile.ActiveSelf, _f.Cry.ActiveSelf, _f.Count.ActiveSelf));
    }

    [Fact]
    public void Instantiate2_places_the_clone_at_the_origin_with_scale_one()
    {
        var template = Engine.Scene.GameObject.CreateTemplate(_f.World, "T");
        template.Transform.LocalPosition = new Vec3(3, 4, 5);
        template.Transform.LocalScale = new Vec3(2, 2, 2);
        var top = MainGame.Instantiate2(template, null);
        Assert.Null(top.Parent);
        Assert.Contains(top, _f.World.Roots);
        // The template's own position and scale must not carry over to the clone.
        Assert.Equal((Vec3.Zero, Vec3.One), (top.Transform.LocalPosition, top.Transform.LocalScale));
        var child = MainGame.Instantiate2(template, _f.Ui.GameObject);
        Assert.Same(_f.Ui.GameObject, child.Parent);
    }

    [Fact]
    public void Effects_play_over_the_music_and_a_new_music_replaces_it()
    {
        _f.Game.PlayBgm();
        _f.Game.PlayEffect(_f.Game.WalkSound);
        _f.Game.PlaySound(_f.Game.WinSound);
        _f.Game.StopSound();
        // Music, effect and sound land in one record in call order, and stopping adds no clip to
        // it.
        Assert.Equal(["Audio/bgm", "Audio/walk", "Audio/win"], Played());
        Assert.Contains(_f.Audio.Events, e => e.Kind == "Stop");
    }
}
