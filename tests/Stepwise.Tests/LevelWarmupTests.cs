/*
 * Checks that the start screen's level warm-up is finished within a second, takes its root object
 * away and logs no error, both on a plain start and when a level is opened directly. Milliseconds
 * tells the two cases apart: a number when the warm-up ran, NaN when it was skipped.
 */
using Stepwise.Engine.Logging;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

[Collection(GameCollection.Name)]
public sealed class LevelWarmupTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-warmup-" + Guid.NewGuid().ToString("N"));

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

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void The_start_screen_opens_the_next_level_once_out_of_sight_and_leaves_nothing_behind(int? levelAtStart)
    {
        using var s = new GameSession(_data, level: levelAtStart);
        var warmup = s.World.Roots.Select(r => r.GetComponent<LevelWarmup>()).First(w => w is not null)!;
        // Counted before any second is run, with the warm-up's object still among the roots.
        // Exactly one root fewer afterwards means that no warmed level stayed behind either.
        var roots = s.World.Roots.Count;
        s.Host.RunSeconds(1);

        Assert.True(warmup.Done);
        Assert.Equal(roots - 1, s.World.Roots.Count);
        Assert.DoesNotContain(s.Host.Messages, m => m.Type is LogType.Error or LogType.Exception);
        if (levelAtStart is null)
        {
            Assert.False(double.IsNaN(warmup.Milliseconds), "the warm-up ran");
            Assert.Null(s.Game.CurrentSetting);
            Assert.True(s.Ui.StartPanel!.ActiveInHierarchy, "the start screen stays as it was");
        }
        else
        {
            // The level the player asked for is open already: nothing to warm.
            Assert.True(double.IsNaN(warmup.Milliseconds), "the warm-up was skipped");
            // CurId counts from 0, so level 3 has id 2.
            Assert.Equal(levelAtStart - 1, s.Game.CurrentSetting?.CurId);
        }
    }
}
