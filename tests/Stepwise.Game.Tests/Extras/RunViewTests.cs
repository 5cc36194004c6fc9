using Stepwise.Engine.Audio;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.Game.Tests.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Extras;

/// <summary>
/// Watching a program run, played through the real main scene: the strip's highlight and lap
/// badge, the speed control, pause and single steps.
/// </summary>
public sealed class RunViewTests : IDisposable
{
    // A staircase: two laps of forward, right, forward, left climb from S to E.
    private static readonly string[] _stairs = [" .E", "..", "S"];

    private readonly FlowFixture _f = new();

    public RunViewTests()
    {
        // The run's sounds, so their order can be compared.
        var shipped = Path.Combine(AppInfo.FindAssetsRoot(), "Resources", "Audio");
        Directory.CreateDirectory(Path.Combine(_f.ResourcesPath, "Audio"));
        foreach (var file in Directory.GetFiles(shipped, "*.wav"))
        {
            File.Copy(file, Path.Combine(_f.ResourcesPath, "Audio", Path.GetFileName(file)));
        }
    }

    public void Dispose() => _f.Dispose();

    private RunHighlight Highlight => _f.World.FindComponent<RunHighlight>()!;

    private SpeedControl Speed => _f.World.FindComponent<SpeedControl>()!;

    private GameObject Strip => _f.Ui.ExecuteOperatorList!;

    private GameObject Controls(string name) => _f.World.Find("Canvas/RunControls/Bar/" + name)!;

    [Fact]
    public void The_highlight_follows_each_step_into_the_loop_with_its_lap()
    {
        OpenStairs();
        var loop = Strip.GetChild(0).GetComponent<LoopOperator>()!;
        var nested = Enumerable.Range(0, 4).Select(i => loop.ListParent!.GetChild(i).GetComponent<OperatorData>()!).ToList();
        Assert.Equal([Forward, TrunRight, Forward, TrunLelt], nested.Select(b => b.Operator));

        var seen = new List<(OperatorData?, string?)>();
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() =>
        {
            var now = (Highlight.Current, Highlight.LapText);
            if (now.Current is not null && (seen.Count == 0 || seen[^1] != now))
            {
                seen.Add(now);
            }

            return _f.Ui.EndPanel!.ActiveSelf;
        }, 30), "the staircase is won");

        // The win comes on the third block of the second lap; the last turn never runs.
        var expected = new List<(OperatorData?, string?)>
        {
            (nested[0], "1 of 2"), (nested[1], "1 of 2"), (nested[2], "1 of 2"), (nested[3], "1 of 2"),
            (nested[0], "2 of 2"), (nested[1], "2 of 2"), (nested[2], "2 of 2"),
        };
        Assert.Equal(expected, seen);
        Assert.Null(Highlight.Current);
        Assert.Null(Highlight.LapText);
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_run_after_the_loop_that_held_the_lap_badge_was_thrown_away_still_shows_its_steps()
    {
        OpenStairs();
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() => _f.Ui.EndPanel!.ActiveSelf, 30), "the staircase is won");
        _f.Ui.EndPanel!.SetActive(false);

        // Leaving the level throws the strip away, and with the loop the badge that sat on it.
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        Open();
        TapPalette(Forward);
        _f.Tap(_f.Ui.ExecuteBtn.GameObject);
        Assert.True(_f.Host.RunUntil(() => !_f.Game.IsPlaying, 30));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_failed_run_marks_its_block_until_the_program_changes()
    {
        _f.AddLevel("max=4 ops=Forward,TrunRight", "E", ".", "S");
        _f.Start();
        Open();
        TapPalette(TrunRight);
        TapPalette(Forward);
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);

        // Turned right, the forward step walks off the board.
        Assert.True(_f.Host.RunUntil(() => !_f.Game.IsPlaying, 30));
        var failed = Strip.GetChild(1).GetComponent<OperatorData>()!;
        Assert.Same(failed, Highlight.Current);
        Assert.True(Highlight.ShowsFailure);
        Assert.Equal(RunHighlight.RingName, failed.GameObject.GetChild(0).Name);
        Assert.True(failed.GameObject.GetChild(0).ActiveSelf);

        // The mark stays through the replay and the failure panel; the retry's fresh level has none.
        Assert.True(_f.Host.RunUntil(() => _f.Ui.FailPanel!.ActiveSelf, 30), "the failure panel comes");
        Assert.True(Highlight.ShowsFailure);
        _f.Tap(_f.Ui.FailPanel, "Btn_again");
        _f.Host.Frame();
        Assert.False(Highlight.ShowsFailure);
        Assert.Null(Highlight.Current);
        Assert.Equal(0, Strip.ChildCount);
    }

    [Fact]
    public void Four_times_the_speed_takes_a_quarter_of_the_time_with_the_same_result_and_sounds()
    {
        _f.AddLevel("max=6 ops=Forward,TrunRight,TrunLelt,Loop", _stairs);
        _f.Start();

        var slow = TimedWin(speedTaps: 0);
        var fast = TimedWin(speedTaps: 2);

        Assert.Equal(1f, _f.World.Clock.TimeScale);
        Assert.Equal(slow.Sounds, fast.Sounds);
        Assert.Contains("Audio/win", slow.Sounds);
        // Each wait ends on the first frame past its time, so a quarter is met to a few frames.
        Assert.InRange(slow.Seconds, 13.0, 13.4);
        Assert.InRange(fast.Seconds, (slow.Seconds / 4) - 0.02, (slow.Seconds / 4) + (8 * FlowFixture.Frame));
    }

    [Fact]
    public void Pause_holds_the_run_and_step_lets_exactly_one_step_through()
    {
        OpenStairs();
        var player = _f.Game.CurrentPlayer!.Transform;
        var steps = new List<int>();
        _f.Game.RunProgress += e =>
        {
            if (e.Kind == RunEventKind.Step)
            {
                steps.Add(e.Index);
            }
        };

        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Tap(Controls("PauseBtn"));
        Assert.True(Speed.Paused);
        Assert.Equal("Go", Controls("PauseBtn/Text").GetComponent<Label>()!.Text);

        // Wherever the pause came, one step finishes it up to the next boundary.
        Tap(Controls("StepBtn"));
        _f.Host.RunSeconds(3);
        Assert.True(Speed.HoldingRun);
        var held = steps.Count;
        var at = player.LocalPosition;
        _f.Host.RunSeconds(3);
        Assert.Equal(held, steps.Count);
        Assert.Equal(at, player.LocalPosition);
        Assert.Equal(0f, _f.World.Clock.TimeScale);

        for (var n = 1; n <= 3; n++)
        {
            Tap(Controls("StepBtn"));
            _f.Host.RunSeconds(3);
            Assert.Equal(held + n, steps.Count);
            Assert.True(Speed.HoldingRun);
            Assert.Same(Highlight.Current, Expected(steps[^1]));
        }

        Tap(Controls("PauseBtn"));
        Assert.True(_f.Host.RunUntil(() => _f.Ui.EndPanel!.ActiveSelf, 30), "the run goes on to the win");
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], steps);
        Assert.False(Speed.Paused);
        Assert.Equal(1f, _f.World.Clock.TimeScale);
    }

    // The nested block run at step i of the staircase program.
    private OperatorData Expected(int step) =>
        Strip.GetChild(0).GetComponent<LoopOperator>()!.ListParent!.GetChild(step % 4).GetComponent<OperatorData>()!;

    private (double Seconds, List<string> Sounds) TimedWin(int speedTaps)
    {
        Open();
        BuildStairs();
        for (var i = 0; i < speedTaps; i++)
        {
            Tap(Controls("SpeedBtn"));
        }

        var audio = (RecordingAudioDevice)_f.World.AudioDevice;
        var before = audio.PlayedClips.Count();
        var start = _f.World.Clock.UnscaledTime;
        _f.Ui.ExecuteBtn!.Press();
        Assert.True(_f.Host.RunUntil(() => !_f.Game.IsPlaying, 60), "the run ends");
        var seconds = _f.World.Clock.UnscaledTime - start;
        Assert.True(_f.Ui.EndPanel!.ActiveSelf);
        var sounds = audio.PlayedClips.Skip(before).ToList();
        _f.Ui.EndPanel.SetActive(false);
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        return (seconds, sounds);
    }

    private void OpenStairs()
    {
        _f.AddLevel("max=6 ops=Forward,TrunRight,TrunLelt,Loop", _stairs);
        _f.Start();
        Open();
        BuildStairs();
    }

    // Opens level 0 and waits for its start animation to free the UI.
    private void Open()
    {
        _f.Game.OpenLevelFromSelection(0);
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens");

        // The palette is laid out in the next frame's UI stage.
        _f.Host.Frames(2);
    }

    // A loop, then four blocks dragged onto its end, as a player builds it.
    private void BuildStairs()
    {
        TapPalette(Loop);
        foreach (var op in new[] { Forward, TrunRight, Forward, TrunLelt })
        {
            var loop = (RectTransform)Strip.GetChild(0).Transform;
            var r = loop.Rect;
            var end = ScreenSpace.WorldToScreenPoint(_f.World, null, loop.TransformPoint(new Vec3(r.XMax - 30f, r.Y + (r.Height * 0.5f), 0f)));
            _f.Host.Drag(FlowFixture.ScreenCenter(Palette(op)), end, 12);
            _f.Host.RunSeconds(0.3);
        }
    }

    private void TapPalette(OperatorType op) => Tap(Palette(op));

    private void Tap(GameObject target)
    {
        _f.Host.Tap(FlowFixture.ScreenCenter(target));
        _f.Host.Frames(2);
    }

    private GameObject Palette(OperatorType op)
    {
        var palette = _f.Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od.GameObject;
            }
        }

        throw new InvalidOperationException($"No {op} block in the palette.");
    }
}
