using Stepwise.Engine.Input;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// Hints on a level with "My block", through the real main scene: the ghost shows in the strip
/// where the next block belongs, a tap (or the focus ring and Space) puts it there, and the whole
/// program's ghosts stand in both strips and tap in a program that wins.
/// </summary>
public sealed class RoutineHintTests : IDisposable
{
    // Six steps north in three slots: three star blocks, "My block" two forward steps.
    private const string Header = "max=3 routine=2 ops=Forward,Call";
    private static readonly string[] _lane = ["E", ".", ".", ".", ".", ".", "S"];

    private readonly FlowFixture _f = new();

    public RoutineHintTests()
    {
        _f.AddLevel(Header, _lane);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens");
        _f.Host.Frames(2);
    }

    public void Dispose() => _f.Dispose();

    private HintCoach Coach => _f.World.FindComponent<HintCoach>()!;

    private GameObject HintBtn => _f.Find(_f.Ui.MainPanel, "HintBtn");

    private GameObject Routine => RoutineDock.Instance!.Strip!.GameObject;

    [Fact]
    public void A_tapped_hint_ghost_lands_in_My_block_and_the_whole_program_shows_in_both_strips_and_wins()
    {
        // Three star blocks and an empty "My block": the stars run nothing.
        FailTwice(Key.S, Key.S, Key.S);

        Ask();
        Assert.Equal(new HintPlace(true, 0), Coach.Hint!.NextPlace);
        Assert.Equal(HintBlock.Simple(Forward), Coach.Hint.Next);
        var ghost = Assert.Single(Coach.Ghosts);
        Assert.Equal(Coach.RoutineGhostRow, ghost.Parent);
        Assert.Equal(0f, ((RectTransform)ghost.Transform).AnchoredPosition.X);

        _f.Tap(ghost);
        Assert.Equal("F", Strip(_f.Game.Program!.Routine!));
        Assert.Equal("* * *", Strip(_f.Game.Program));
        Assert.Equal([Forward], Ops(Routine));
        Assert.Empty(Coach.Ghosts);

        // The next one goes beside it, in "My block"'s second slot.
        Ask();
        ghost = Assert.Single(Coach.Ghosts);
        Assert.Equal(Coach.RoutineGhostRow, ghost.Parent);
        Assert.Equal(RoutineDock.Instance!.Strip!.Pitch, ((RectTransform)ghost.Transform).AnchoredPosition.X);

        // The third hint: the rest of the program, in both strips (over the child's own stars, lifted).
        Ask();
        Assert.True(Coach.ShowsWhole);
        Assert.Equal(3, Coach.Ghosts.Count);
        Assert.Equal(Coach.RoutineGhostRow, Coach.Ghosts[0].Parent);
        Assert.Equal(Coach.GhostRow, Coach.Ghosts[1].Parent);
        Assert.Equal(Coach.GhostRow, Coach.Ghosts[2].Parent);
        Assert.True(((RectTransform)Coach.Ghosts[2].Transform).AnchoredPosition.Y > 0f, "a ghost over the child's own block hovers above it");

        _f.Tap(Coach.Ghosts[^1]);
        Assert.Equal("F F", Strip(_f.Game.Program!.Routine!));
        Assert.Equal("* * *", Strip(_f.Game.Program));
        _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
        Assert.True(_f.Host.RunUntil(() => _f.Ui.EndPanel!.ActiveSelf && !_f.Game.IsPlaying, 60), "the hinted program wins");
        Assert.Equal(3, _f.Stored(HintCoach.Key(0)));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_hint_asked_with_the_keys_rings_its_ghost_in_My_block_and_space_puts_it_there()
    {
        // One star block, right so far, and an empty "My block".
        FailTwice(Key.S);

        // The ring on the hint button, Space: the ring moves to the ghost.
        _f.World.Focus.SetFocus(HintBtn.GetComponent<Focusable>());
        _f.Host.PressKey(Key.Space);
        WaitForHint();
        var ghost = Assert.Single(Coach.Ghosts);
        Assert.Equal(Coach.RoutineGhostRow, ghost.Parent);
        Assert.Equal(ghost, _f.World.Focus.Focused?.GameObject);

        _f.Host.PressKey(Key.Space);
        _f.Host.RunSeconds(0.4);
        Assert.Equal([Forward], Ops(Routine));
        Assert.Empty(Coach.Ghosts);
        Assert.Empty(_f.Problems());
    }

    private void FailTwice(params Key[] program)
    {
        foreach (var k in program)
        {
            _f.Host.PressKey(k);
            _f.Host.RunSeconds(0.3);
        }

        for (var run = 1; run <= HintCoach.FailuresBeforeHint; run++)
        {
            Assert.False(HintBtn.ActiveSelf, $"no hint before failed run {run}");
            _f.Tap(_f.Ui.ExecuteBtn!.GameObject);
            Assert.True(_f.Host.RunUntil(() => _f.Ui.FailPanel!.ActiveSelf && !_f.Game.IsPlaying, 60), "the failure panel comes");
            _f.Host.Frames(2);
            _f.Tap(_f.Ui.FailPanel, MainGame.FixButtonName);
            Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens again");
            _f.Host.Frames(2);
        }

        Assert.True(HintBtn.ActiveSelf, "the hint button shows after two failed runs");
    }

    private void Ask()
    {
        _f.Tap(HintBtn);
        WaitForHint();
    }

    // The search runs on a worker thread: waited for in real time, bounded.
    private void WaitForHint()
    {
        Assert.True(_f.Host.RunUntilRealTime(() => Coach.Searching is null && Coach.Hint is not null, TimeSpan.FromSeconds(10)), "the hint shows");
        _f.Host.Frames(2);
        Assert.NotEmpty(Coach.Ghosts);
    }

    private static string Strip(ProgramStrip program) => string.Join(" ", HintProgram.Read(program));

    private static List<OperatorType> Ops(GameObject parent)
    {
        var list = new List<OperatorType>();
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GetComponent<OperatorData>() is { IsThrownAway: false } od)
            {
                list.Add(od.Operator);
            }
        }

        return list;
    }
}
