using Stepwise.Engine.Logging;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// Counts a level file gives are checked before anything is built from them: a level out of
/// bounds is refused by name, on the level screen and on stderr, and every other level plays on.
/// </summary>
public sealed class LevelBoundsTests : IDisposable
{
    private static readonly string[] _lane = ["E", ".", "S"];

    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static bool Refusal(Engine.Hosting.HeadlessHost.LogEntry m) =>
        m.Type == LogType.Warning && m.Text.Contains("cannot be opened", StringComparison.Ordinal);

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(SceneSetting.MaxSlots + 1)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_level_asking_for_slots_out_of_bounds_is_refused_by_name_and_the_others_still_open(int slots)
    {
        _f.AddLevel("max=4 ops=Forward", _lane);
        _f.AddLevel($"max={slots} ops=Forward", _lane);
        _f.Start();

        _f.Game.OpenLevelFromSelection(1);
        _f.Host.Frames(2);

        var note = _f.Find(_f.Ui.MainPanel, MainGame.UnavailableName);
        Assert.True(note.ActiveSelf);
        Assert.Equal("Sorry, level 2 could not be opened. The other levels still work.", _f.LabelText(note, "Message"));
        Assert.Equal(0, _f.Ui.EmptyList!.ChildCount);
        Assert.Null(_f.Level);
        var said = Assert.Single(_f.Host.Messages, Refusal);
        Assert.Contains("Level 2", said.Text, StringComparison.Ordinal);
        Assert.Contains($"{slots} program slots", said.Text, StringComparison.Ordinal);

        // The way back works, and level 1 opens as ever.
        _f.Tap(note, "BackBtn");
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.NotNull(_f.Level);
        Assert.Equal(4, _f.Ui.EmptyList.ChildCount);
        Assert.False(note.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(SceneSetting.MaxSlots)]
    public void Levels_at_the_bounds_open_with_that_many_slots(int slots)
    {
        _f.AddLevel($"max={slots} ops=Forward", _lane);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.NotNull(_f.Level);
        Assert.Equal(slots, _f.Ui.EmptyList!.ChildCount);
        Assert.DoesNotContain(_f.Host.Messages, Refusal);
    }
}
