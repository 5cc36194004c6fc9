using Stepwise.Engine.Scene;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// Every shipped level won from hints alone, through the real UI: two empty runs fail, the Hint
/// button shows, the first ghost is the first block of a shortest program, and the third hint's
/// last ghost, tapped in, makes a program that wins.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HintPlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-hints-" + Guid.NewGuid().ToString("N"));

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
    public void Every_level_is_won_by_tapping_in_its_hints_from_an_empty_program()
    {
        using var s = new GameSession(_data);
        var coach = s.World.FindComponent<HintCoach>()!;
        var hintBtn = s.Find(s.Ui.MainPanel, "HintBtn");
        s.Tap(s.Ui.StartPanel, "StartBtn");
        s.CloseGuide();
        var speed = s.World.FindComponent<SpeedControl>()!;
        while (speed.Speed < SpeedControl.Speeds[^1])
        {
            s.Tap(speed.SpeedBtn!.GameObject);
        }

        var levels = s.Game.Scenes.Count;
        for (var id = 0; id < levels; id++)
        {
            var name = $"level {id + 1}";
            Assert.Equal(id, s.Game.CurrentSceneIndex);
            PlayThroughTests.WaitForLevelScreen(s, name);
            for (var run = 0; run < HintCoach.FailuresBeforeHint; run++)
            {
                Assert.False(hintBtn.ActiveSelf, $"{name}: no hint before two failed runs");
                s.Tap(s.Ui.ExecuteBtn!.GameObject);
                Assert.True(s.Host.RunUntil(() => s.Ui.FailPanel!.ActiveSelf && !s.Game.IsPlaying, 120), $"{name}: the empty program fails");
                s.Tap(s.Ui.FailPanel, MainGame.FixButtonName);
                PlayThroughTests.WaitForLevelScreen(s, name);
            }

            Assert.True(hintBtn.ActiveSelf, $"{name}: the hint button shows");
            Ask(s, coach, hintBtn, name);
            var first = coach.Hint!.Next;
            Assert.Equal(coach.Hint.BlockAt(coach.Hint.Order[0]), first);
            Assert.Single(coach.Ghosts);

            // Asked again without a change, the same block; the third time, the whole program.
            Ask(s, coach, hintBtn, name);
            Assert.Equal(first, coach.Hint!.Next);
            Ask(s, coach, hintBtn, name);
            Assert.True(coach.ShowsWhole, name);
            // Both strips on a level with "My block".
            var whole = coach.Hint!;
            Assert.Equal(whole.Order.Count, coach.Ghosts.Count);
            s.Tap(coach.Ghosts[^1]);
            Assert.Equal(string.Join(" ", whole.Shortest), string.Join(" ", HintProgram.Read(s.Game.Program!)));
            Assert.Equal(string.Join(" ", whole.Routine), string.Join(" ", HintProgram.ReadRoutine(s.Game.Program!)));

            s.Tap(s.Ui.ExecuteBtn!.GameObject);
            Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf && !s.Game.IsPlaying, 240), $"{name}: the hinted program {whole} wins");
            Assert.Equal(3, s.World.Settings.GetInt(HintCoach.Key(id), 0));
            s.Tap(s.Ui.EndPanel!, "Next_Button");
        }
    }

    private static void Ask(GameSession s, HintCoach coach, GameObject hintBtn, string name)
    {
        s.Tap(hintBtn);
        Assert.True(coach.Searching?.Wait(TimeSpan.FromSeconds(10)) ?? true, $"{name}: the hint search ends");
        s.Host.Frames(3);
        Assert.True(coach.Hint is not null && coach.Ghosts.Count > 0, $"{name}: a hint shows");
    }
}
