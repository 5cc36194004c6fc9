/*
 * Drives the game through Host.PressKey and reads the outcome from the focus ring, the program
 * strip, the panels and the stored settings. One test goes from the start screen to a win on level
 * 1 and back home; the other presses editing keys during a run and expects the strip unchanged.
 * Presses go through the Key helper, which runs the game on before the next assertion. Order
 * matters, because each press acts on the screen and focus that the one before it left.
 */
using Stepwise.Engine.Input;
using Stepwise.Engine.UI;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>The shipped game played with the keyboard alone: no pointer event from start to win.</summary>
[Collection(GameCollection.Name)]
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-keys-" + Guid.NewGuid().ToString("N"));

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
    public void Level_one_is_built_run_and_won_with_keys_only_and_earns_its_stars()
    {
        using var s = new GameSession(_data);
        var focus = s.World.Focus;

        // The first key puts the ring on the start button; Enter presses it.
        Key(s, Engine.Input.Key.Tab);
        Assert.Equal("StartBtn", focus.Focused?.GameObject.Name);
        // Looks for the ring in what would be drawn: a rectangle issued by the focused object in
        // the ring's colour.
        Assert.Contains(s.World.Ui.BuildDrawList().Commands, c => c.Source == focus.Focused!.GameObject && c.Kind == DrawKind.Rect && c.Color == focus.RingColor);
        Key(s, Engine.Input.Key.Enter);
        Assert.True(s.Ui.MainPanel!.ActiveSelf);
        s.CloseGuide();
        Assert.True(s.Host.RunUntil(() => !s.Ui.BlockPanel!.ActiveSelf, 20), "the level opens");

        // The keys follow the palette and the slots: this level offers only forward blocks.
        Key(s, Engine.Input.Key.Down);
        Key(s, Engine.Input.Key.L);
        Assert.Empty(s.Strip());
        var slots = s.Game.CurrentSetting!.MaxStep;
        // Presses Up once more than there are slots, so with 3 slots the fourth press must add
        // nothing.
        for (var i = 0; i <= slots; i++)
        {
            Key(s, Engine.Input.Key.Up);
        }

        Assert.Equal(Enumerable.Repeat(OperatorType.Forward, slots), s.Strip());

        // Taken back down to the level's own shortest winning program.
        var program = s.SolveLoadedLevel();
        Assert.All(program, op => Assert.Equal(OperatorType.Forward, op));
        // One Backspace for each block beyond the shortest program: 5 slots and a program of 3
        // take 2 presses. The solver tries its programs on copies and then restores the session's
        // level, so the strip is still full here.
        for (var i = slots; i > program.Count; i--)
        {
            Key(s, Engine.Input.Key.Backspace);
        }

        Assert.Equal(program, s.Strip());
        Key(s, Engine.Input.Key.Enter);
        Assert.True(s.Game.IsPlaying);
        Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf && !s.Game.IsPlaying, 60), "the win panel opens");
        // The expected stars are worked out from the program's length and the par at index 0,
        // which is level 1, then compared with both the rating shown and the one stored.
        var stars = StarRating.Rate(program.Count, s.World.FindComponent<StarRating>()!.Par[0]!.Value);
        Assert.Equal(stars, s.World.FindComponent<StarRating>()!.LastStars);

        Key(s, Engine.Input.Key.Tab);
        Assert.Equal("Next_Button", focus.Focused?.GameObject.Name);
        Key(s, Engine.Input.Key.Space);
        Assert.False(s.Ui.EndPanel!.ActiveSelf);
        Assert.Equal(1, s.Game.WinIndex);
        Assert.Equal(stars, s.World.Settings.GetInt(StarRating.Key(0), 0));

        // Escape is the home button's.
        Assert.True(s.Host.RunUntil(() => !s.Ui.BlockPanel!.ActiveSelf, 20));
        Key(s, Engine.Input.Key.Escape);
        Assert.True(s.Ui.StartPanel!.ActiveSelf);
        Assert.False(s.Ui.MainPanel.ActiveSelf);
    }

    [Fact]
    public void Keys_do_nothing_to_the_program_while_it_runs_or_a_panel_covers_it()
    {
        using var s = new GameSession(_data);
        s.Tap(s.Ui.StartPanel, "StartBtn");
        s.CloseGuide();
        Assert.True(s.Host.RunUntil(() => !s.Ui.BlockPanel!.ActiveSelf, 20));
        Key(s, Engine.Input.Key.Up);
        Key(s, Engine.Input.Key.Enter);
        Assert.True(s.Game.IsPlaying);
        Key(s, Engine.Input.Key.Up);
        Key(s, Engine.Input.Key.Backspace);
        Key(s, Engine.Input.Key.Escape);
        Assert.Equal([OperatorType.Forward], s.Strip());
        Assert.True(s.Ui.MainPanel!.ActiveSelf);
    }

    /// <summary>
    /// In expressions inside this class the simple name Key means this method, which is why callers
    /// spell the enum as Engine.Input.Key.
    /// </summary>
    private static void Key(GameSession s, Key key)
    {
        s.Host.PressKey(key);

        // Pressed buttons answer once their wobble is over.
        s.Host.RunSeconds(0.4);
    }
}
