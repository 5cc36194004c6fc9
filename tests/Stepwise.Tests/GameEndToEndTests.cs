/*
 * Plays the shipped game through its own buttons and panels, from the start screen to a win, a
 * failure and a restart. Each test builds a GameSession on a data folder of its own, leaves the
 * start panel, closes the guide and then checks panels, labels and game state. Progress passes
 * between sessions only through that folder, which is how the restart is tested. The collection at
 * the end keeps the test classes that share its name from running at the same time.
 */
using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Tests;

/// <summary>The shipped game, played from start to win and back, headless on the real scene and assets.</summary>
[Collection(GameCollection.Name)]
public sealed class GameEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each starts as a new player. Within one test
    /// the folder stays the same, and a second session finds what the first stored.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public void A_new_player_wins_level_one_moves_on_and_finds_the_progress_after_a_restart()
    {
        // The block disposes the first session before the second opens the same folder, as a real
        // restart would.
        using (var s = new GameSession(_data))
        {
            Assert.True(s.Ui.StartPanel!.ActiveSelf);
            s.Tap(s.Ui.StartPanel, "StartBtn");
            s.CloseGuide();
            Assert.True(s.Ui.MainPanel!.ActiveSelf);
            Assert.Equal("LEVEL 1", s.Label(s.Ui.MainPanel, "Level_text"));
            Assert.Equal(1, s.Game.GuideIndex);
            // One empty slot for each step the level allows.
            Assert.Equal(s.Game.CurrentSetting!.MaxStep, s.Ui.EmptyList!.ChildCount);

            var program = s.SolveLoadedLevel();
            s.DragProgram(program);
            // The strip must hold the solver's steps in the same order before Run is pressed, so a
            // dragging error shows here and not as a lost run.
            Assert.Equal(program, s.Strip());

            s.Tap(s.Ui.ExecuteBtn!.GameObject);
            Assert.True(s.Game.IsPlaying);
            Assert.True(s.Ui.BlockPanel!.ActiveSelf);
            Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf, 60), "the win panel opens");
            Assert.Equal("Level 1", s.Label(s.Ui.EndPanel, "Level"));
            s.Host.Frame();
            Assert.False(s.Ui.BlockPanel.ActiveSelf);

            // The win itself stores nothing; moving on does.
            Assert.Equal(0, new FileSettingsStore(_data, s.World.Log).GetInt(MainGame.WinIndexKey, 0));
            s.Tap(s.Ui.EndPanel!, "Next_Button");
            Assert.False(s.Ui.EndPanel!.ActiveSelf);
            Assert.Equal(1, s.Game.WinIndex);
            s.Host.RunSeconds(2);
            s.Quit();
        }

        using (var again = new GameSession(_data))
        {
            // The stored index counts from zero: after one win it is 1, which opens the level
            // labelled "LEVEL 2".
            Assert.Equal(1, again.Game.WinIndex);
            Assert.Equal(1, again.Game.CurrentSceneIndex);
            // More than the two seconds run after the win panel, so time spent playing must have
            // been stored as well.
            Assert.True(again.World.Settings.GetFloat(GameTimer.TimerKey, 0f) > 2f);
            again.Tap(again.Ui.StartPanel!, "StartBtn");
            Assert.Equal("LEVEL 2", again.Label(again.Ui.MainPanel, "Level_text"));
        }
    }

    [Fact]
    public void A_failing_program_replays_the_run_then_try_again_opens_the_level_afresh()
    {
        using var s = new GameSession(_data);
        s.Tap(s.Ui.StartPanel, "StartBtn");
        s.CloseGuide();
        var first = s.Game.CurrentSetting!;

        // One step and nothing else: the program runs out before the goal.
        s.DragProgram([OperatorType.Forward]);
        s.Tap(s.Ui.ExecuteBtn!.GameObject);
        var recorder = Stepwise.Game.Extras.Record.Instance!;
        // Either sign ends the wait, so a panel that opened without a replay fails at the checks
        // that follow and not by running out of time.
        Assert.True(s.Host.RunUntil(() => recorder.IsPlaying || s.Ui.FailPanel!.ActiveSelf, 30), "the replay starts");
        Assert.True(s.Find(s.Ui.MainPanel, "Face/cry").ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Ui.FailPanel!.ActiveSelf, 60), "the failure panel opens after the replay");
        Assert.False(s.Ui.EndPanel!.ActiveSelf);
        s.Host.RunSeconds(1.5);
        Assert.False(s.Ui.BlockPanel!.ActiveSelf);

        s.Tap(s.Ui.FailPanel, "Btn_again");

        Assert.False(s.Ui.FailPanel!.ActiveSelf);
        // The old level object, held since before the run, must be gone and a different one in its
        // place; clearing the old one for reuse would not pass.
        Assert.True(first.GameObject.IsDestroyed);
        var fresh = s.Game.CurrentSetting!;
        Assert.NotSame(first, fresh);
        Assert.Equal(0, fresh.ConditionNumber);
        Assert.Empty(s.Strip());
        Assert.True(s.Find(s.Ui.MainPanel, "Face/smile").ActiveSelf);
        Assert.Equal(s.Game.CurrentSetting!.MaxStep, s.Ui.EmptyList!.ChildCount);
    }

    [Fact]
    public void The_shipped_scene_opens_without_errors_at_full_hd()
    {
        using var s = new GameSession(_data, 1920, 1080);
        s.Tap(s.Ui.StartPanel, "StartBtn");
        s.CloseGuide();
        s.Host.RunSeconds(1);
        // Looks through the messages of the whole session, opening included, so an error that was
        // logged but did not stop the game still fails the test.
        Assert.DoesNotContain(s.Host.Messages, m => m.Type is Engine.Logging.LogType.Exception or Engine.Logging.LogType.Error);
        Assert.IsType<SceneSetting>(s.Game.CurrentSetting);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    /// <summary>
    /// A constant, because the Collection attributes that refer to it accept only compile-time
    /// values.
    /// </summary>
    public const string Name = "Whole game";
}
