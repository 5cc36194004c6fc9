using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Engine.Scene;
using Stepwise.Game.Access;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// One-switch play on the shipped game: the ring walks the screen by itself and the only input
/// is Space, pressed when the ring is on the button wanted, as a child with one switch does.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class OneSwitchPlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-switch-" + Guid.NewGuid().ToString("N"));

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
    public void Level_eight_is_opened_built_with_a_loop_run_and_won_pressing_only_space()
    {
        // A player who has won the first seven levels, with one-switch play chosen on the settings panel.
        Directory.CreateDirectory(_data);
        var store = new FileSettingsStore(_data, new EngineLog());
        ShippedLevel.Unlock(store, 8);
        store.SetInt(AccessSettings.SwitchKey, 1);
        using var s = new GameSession(_data);

        // From the start screen: Levels, then level 8 on the page the selection opens on.
        s.Host.Frames(2);
        Press(s, s.Find(s.Ui.StartPanel, "SelectBtn"));
        Assert.True(s.Host.RunUntil(() => s.Ui.SelectLevelPanel!.ActiveInHierarchy, 10), "the level selection opens");
        s.Host.RunSeconds(1);
        Press(s, SelectLevelPanel.Instance!.SelectItems[ShippedLevel.Id(8)]);
        Assert.True(s.Host.RunUntil(() => s.Game.IsLoadedScene && !s.Ui.BlockPanel!.ActiveSelf, 20), "level 8 opens");
        Assert.Equal(ShippedLevel.Id(8), s.Game.CurrentSceneIndex);

        // 7×(F F): the palette's loop opens a loop to fill, forward twice goes in, the loop again closes it.
        Press(s, s.PaletteBlock(OperatorType.Loop));
        Press(s, s.PaletteBlock(OperatorType.Forward));
        Press(s, s.PaletteBlock(OperatorType.Forward));
        Press(s, s.PaletteBlock(OperatorType.Loop));
        var loop = s.Ui.ExecuteOperatorList!.GetChild(0).GetComponent<LoopOperator>()!;
        while (loop.LoopNum != 7)
        {
            Press(s, loop.GameObject);
        }

        Assert.Equal("Loop×7(Forward, Forward)", s.Describe());
        Press(s, s.Ui.ExecuteBtn!.GameObject);
        Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf && !s.Game.IsPlaying, 60), "the win panel opens");
        Press(s, s.Find(s.Ui.EndPanel, "Next_Button"));
        Assert.Equal(ShippedLevel.Id(8) + 1, s.Game.WinIndex);
        Assert.Equal(ShippedLevel.Id(8) + 1, s.World.Settings.GetInt(MainGame.WinIndexKey, 0));
    }

    // Waits, bounded, for the ring to come round to the target, then presses the one switch.
    private static void Press(GameSession s, GameObject target)
    {
        var focus = s.World.Focus;
        var limit = 40 * AccessSettings.Of(s.World).SwitchSeconds;
        Assert.True(s.Host.RunUntil(() => focus.Focused?.GameObject == target, limit), $"the ring reaches {target.Name} within {limit:0} s (it is on {focus.Focused?.GameObject.Name ?? "nothing"})");
        s.Host.PressKey(Key.Space);

        // Pressed buttons answer once their wobble is over.
        s.Host.RunSeconds(0.4);
    }
}
