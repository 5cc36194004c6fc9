/*
 * Checks that a level asked for at start-up opens on its own level screen, and that a number
 * outside the table is refused, in a game session and in the real program. Level numbers count
 * from 1 while the game's scene index counts from 0, so comparisons subtract one. Each test works
 * in its own data folder, which Dispose removes.
 */
using Stepwise.Engine.Storage;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>Opening a level straight from start-up, headless through the composition and as the real program.</summary>
[Collection(GameCollection.Name)]
public sealed class LevelOptionTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-level-" + Guid.NewGuid().ToString("N"));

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
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(24)]
    public void A_level_opens_at_start_up_as_if_picked_from_the_selection_and_nothing_is_stored(int level)
    {
        // The session is disposed before the store is read back, so whatever it writes on closing
        // is checked too.
        using (var s = new GameSession(_data, level: level))
        {
            s.CloseGuide();
            Assert.False(s.Ui.StartPanel!.ActiveSelf);
            Assert.True(s.Ui.MainPanel!.ActiveSelf);
            Assert.Equal(level - 1, s.Game.CurrentSceneIndex);
            Assert.Equal(level - 1, s.Game.CurrentSetting!.CurId);
            Assert.Equal($"LEVEL {level}", s.Label(s.Ui.MainPanel, "Level_text"));
            Assert.Equal(s.Game.CurrentSetting.MaxStep, s.Ui.EmptyList!.ChildCount);
            Assert.Equal(s.Game.CurrentSetting.Operators.Count, s.Ui.OperatorList!.ChildCount);

            // The level plays: a winning program dragged in wins it.
            if (level == 1)
            {
                s.DragProgram(s.SolveLoadedLevel());
                Assert.Equal(ResultState.Win, s.Game.ExecuteOperatorStandardOnlyCalc(null));
            }

            Assert.Null(s.World.Find("LevelAtStart"));
        }

        // Like the selection, opening a level is no progress.
        var store = new FileSettingsStore(_data, new Engine.Logging.EngineLog());
        // A missing key reads as the default 0. Had opening level 7 been saved, the scene index
        // would read 6.
        Assert.Equal(0, store.GetInt(MainGame.WinIndexKey, 0));
        Assert.Equal(0, store.GetInt(MainGame.CurrentSceneIndexKey, 0));
    }

    [Fact]
    public void A_level_the_table_does_not_have_is_refused()
    {
        using var s = new GameSession(_data);
        Assert.Equal(ShippedLevel.Count, GameComposition.LevelCount);
        // 0 and Count + 1 are the nearest numbers outside the range on either side.
        Assert.False(GameComposition.OpenLevelAtStart(s.World, 0));
        Assert.False(GameComposition.OpenLevelAtStart(s.World, ShippedLevel.Count + 1));
        // Frames run before the checks, so an opening that takes effect after the call returns
        // would still be noticed.
        s.Host.Frames(2);
        Assert.True(s.Ui.StartPanel!.ActiveSelf);
        Assert.Null(s.Game.CurrentSetting);
    }

    [ScreenFact]
    public void The_program_refuses_a_level_past_the_last_in_one_line_with_exit_code_2()
    {
        var past = ShippedLevel.Count + 1;
        var run = App.Run("--level", past.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "3", "--mute", "--data-dir", _data);
        Assert.Equal(2, run.Code);
        // Trim drops the final line break, which would otherwise split off an empty second line.
        var lines = run.Err.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Equal($"stepwise: --level wants a level from 1 to {ShippedLevel.Count} (got {past})", lines[0]);
    }
}
