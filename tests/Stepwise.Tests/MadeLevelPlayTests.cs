/*
 * Plays levels designed in code through the game's own screens, once as a pack that keeps progress
 * and once as a try-out that stores nothing. Walk makes the designs, MadeLevelSet.Of turns them
 * into a set with a callback for leaving, and PlaySet opens the first level. Once the session has
 * quit, the settings are read back from disk to see what was stored.
 */
using Stepwise.Engine.Logging;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Storage;
using Stepwise.Game.Authoring;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>Made levels played by the real game headless, through the real UI, as a class pack is played.</summary>
[Collection(GameCollection.Name)]
public sealed class MadeLevelPlayTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("stepwise-made-play-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// Makes a straight path along Z that is won by as many Forward blocks as its length. Length 2
    /// gives Start at 0, Floor at 1 and Goal at 2, with three slots, one more than needed. Length
    /// must be at least 1, since with 0 the only tile is the Start and there is no Goal.
    /// </summary>
    private static LevelDesign Walk(int length, string title) => new()
    {
        Title = title,
        Slots = length + 1,
        Blocks = [OperatorType.Forward, OperatorType.TrunRight],
        Tiles = [.. Enumerable.Range(0, length + 1).Select(z => new Tile(z == 0 ? TileKind.Start : z == length ? TileKind.Goal : TileKind.Floor, new Vec3i(0, 1, z)))],
    };

    [Fact]
    public void A_pack_plays_level_by_level_keeps_its_own_progress_and_ends_where_it_was_opened()
    {
        var pack = new LevelPack { Title = "Class 2B", Levels = [Walk(2, "Two steps"), Walk(3, "Three steps")] };
        var left = 0;
        using (var s = new GameSession(_data.FullName))
        {
            s.Tap(s.Ui.StartPanel, "SelectBtn");
            // The par of 1 is below the two and three blocks used here, so the slot line can only
            // show it by reading this set's own figure.
            var set = MadeLevelSet.Of(s.World, pack, "Pack_001_", practice: false, par: _ => 1, leave: () =>
            {
                left++;
                s.Ui.SelectLevelPanel!.SetActive(true);
            });
            s.Ui.SelectLevelPanel!.SetActive(false);
            s.Game.PlaySet(set, 0);
            for (var level = 0; level < 2; level++)
            {
                var name = $"made level {level + 1}";
                PlayThroughTests.WaitForLevelScreen(s, name);
                // Level index 0 is the walk of length 2 with 3 slots, and index 1 the walk of
                // length 3 with 4.
                Assert.Equal(level + 3, s.Game.CurrentSetting!.MaxStep);
                s.DragProgram([.. Enumerable.Repeat(OperatorType.Forward, level + 2)]);
                s.Tap(s.Ui.ExecuteBtn!.GameObject);
                Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf, 240), $"{name}: the win panel opens");

                // The slot line measures against the made level's own shortest, not a shipped level's.
                Assert.Equal($"You used {level + 2} slots. The shortest uses 1.", s.Label(s.Ui.EndPanel, "SlotLine"));
                // The win panel can open while the run is still finishing, so the test waits for
                // the run to end before it taps Next.
                Assert.True(s.Host.RunUntil(() => !s.Game.IsPlaying, 30), $"{name}: the won run ends");
                s.Tap(s.Ui.EndPanel!, "Next_Button");
            }

            // Exactly one call shows that Next led from the first level to the second and left the
            // set only after the last.
            Assert.Equal(1, left);
            Assert.True(s.Ui.SelectLevelPanel!.ActiveSelf);
            Assert.Same(LevelSet.Shipped, s.Game.ActiveSet);
            Assert.Equal(ShippedLevel.Count, s.Game.Scenes.Count);
            Assert.DoesNotContain(s.Host.Messages, m => m.Type is LogType.Exception or LogType.Error);
            s.Quit();
        }

        // The pack's progress and stars are its own; the shipped levels' progress is untouched.
        var store = new FileSettingsStore(_data.FullName, new EngineLog());
        // Two levels won give a win index of 2 under the pack's prefix, while the same keys
        // without the prefix still read their default 0.
        Assert.Equal(2, store.GetInt("Pack_001_" + MainGame.WinIndexKey, 0));
        Assert.Equal(2, store.GetInt("Pack_001_Stars_0", 0));
        Assert.Equal(2, store.GetInt("Pack_001_Stars_1", 0));
        Assert.Equal(0, store.GetInt(MainGame.WinIndexKey, 0));
        Assert.Equal(0, store.GetInt("Stars_0", 0));
    }

    [Fact]
    public void Trying_a_level_out_stores_nothing_and_home_goes_back()
    {
        var back = 0;
        using var s = new GameSession(_data.FullName);
        // The set is started directly and not by a tap on the start screen, so the test hides that
        // panel itself.
        s.Ui.StartPanel!.SetActive(false);
        // The callback only counts, so any change of panels seen after leaving comes from the game
        // and not from the test.
        var set = MadeLevelSet.Of(s.World, new LevelPack { Levels = [Walk(2, "Try")] }, string.Empty, practice: true, par: null, leave: () => back++);
        s.Game.PlaySet(set, 0);
        PlayThroughTests.WaitForLevelScreen(s, "try-out");
        s.DragProgram([OperatorType.Forward, OperatorType.Forward]);
        s.Tap(s.Ui.ExecuteBtn!.GameObject);
        Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf, 240), "the try-out's win panel opens");
        Assert.True(s.Host.RunUntil(() => !s.Game.IsPlaying, 30), "the won run ends");
        s.Tap(s.Ui.EndPanel!, "Next_Button");
        // The set has one level, so Next has nowhere further to go and leaves at once.
        Assert.Equal(1, back);
        Assert.False(s.Ui.MainPanel!.ActiveSelf);
        Assert.Null(s.Game.CurrentSetting);
        s.Quit();

        var store = new FileSettingsStore(_data.FullName, new EngineLog());
        Assert.Equal(0, store.GetInt(MainGame.WinIndexKey, 0));
        Assert.Equal(0, store.GetInt(MainGame.CurrentSceneIndexKey, 0));
        Assert.Equal(0, store.GetInt("Stars_0", 0));
    }
}
