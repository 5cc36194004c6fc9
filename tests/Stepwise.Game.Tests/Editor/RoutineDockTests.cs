/*
 * Plays "My block" in the main scene through FlowFixture, with key presses, taps and drags, and
 * checks what lands in its strip, what a run does with it and which levels are turned away. Tests
 * that play a level call Open first, because Dock's slots and the program strip only match the
 * level once it has opened. They then edit through Keys, TapPalette or DragPaletteTo and read a
 * strip back with Ops, which gives its blocks in order. The slot total is checked on ProgramStrip
 * alone, with no scene.
 */
using Stepwise.Engine.Input;
using Stepwise.Engine.Scene;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Tests.Game;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Editor;

/// <summary>"My block" on the real main scene: its panel, its strip filled by keys, taps and drags, and a run through it.</summary>
public sealed class RoutineDockTests : IDisposable
{
    // Six steps north: two star blocks, each running "My block", a loop of three forward steps.
    private static readonly string[] _lane = ["E", ".", ".", ".", ".", ".", "S"];

    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so no two runs share a
    /// world; Dispose ends it afterwards.
    /// </summary>
    private readonly FlowFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up afresh on every access, inactive objects included: on a level without "My block"
    /// the panel is switched off, and a test still has to read its ActiveSelf.
    /// </summary>
    private RoutineDock Dock => _f.World.FindComponent<RoutineDock>(includeInactive: true)!;

    private GameObject Routine => Dock.Strip!.GameObject;

    private GameObject Strip => _f.Ui.ExecuteOperatorList!;

    private RunHighlight Highlight => _f.World.FindComponent<RunHighlight>()!;

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_level_won_by_the_keyboard_through_both_strips_rings_the_star_and_the_block_inside_My_block(int speedTaps)
    {
        Open("max=3 routine=4 ops=Forward,Loop,Call", _lane);
        // The lane has seven cells, so six steps lead from one end to the other: two stars times
        // three forward steps, with the loop at one lap.
        Assert.True(Dock.GameObject.ActiveSelf);
        Assert.Equal(4, Dock.Slots!.ChildCount);

        // M picks "My block": a loop of three forward steps goes there, then M goes back and S adds two stars.
        Keys(Key.M, Key.L, Key.Up, Key.Up, Key.Up, Key.L, Key.M, Key.S, Key.S);
        // The second L adds no second loop: the strip holds one block, and the three steps lie
        // inside it.
        Assert.Equal([Loop], Ops(Routine));
        Assert.Equal([Forward, Forward, Forward], Ops(Routine.GetChild(0).GetComponent<LoopOperator>()!.ListParent!));
        Assert.Equal([Call, Call], Ops(Strip));

        // The loop's count is 2 by default: 2 × 3 steps per star would overshoot, so one lap.
        Keys(Key.M);
        // The count is read back from the block after each press, so the presses stop at one lap
        // whatever count the loop started with.
        while (Routine.GetChild(0).GetComponent<LoopOperator>()!.LoopNum > 1)
        {
            Keys(Key.Minus);
        }

        Keys(Key.M);
        Assert.False(Dock.IsTarget);

        // The block instances are picked up before the run, so the recorded highlights can be
        // compared with these very blocks and not just with their kinds.
        var stars = new[] { Strip.GetChild(0).GetComponent<OperatorData>()!, Strip.GetChild(1).GetComponent<OperatorData>()! };
        var nested = Routine.GetChild(0).GetComponent<LoopOperator>()!.ListParent!;
        // At every speed the highlight walks the same steps (one tap: 2×, two taps: 4×).
        for (var i = 0; i < speedTaps; i++)
        {
            _f.Tap(_f.World.Find("Canvas/RunControls/Bar/SpeedBtn")!);
        }

        var seen = new List<(OperatorData? Star, OperatorData? Block, string? Lap)>();
        _f.Host.PressKey(Key.Enter);
        // The condition is evaluated again and again during the run and doubles as the recorder;
        // it turns true once the end panel shows, and 40 is the limit for that.
        Assert.True(_f.Host.RunUntil(() =>
        {
            var now = (Highlight.CurrentCall, Highlight.Current, Highlight.LapText);
            // A state that lasts over several looks is stored once, and moments with no block lit
            // are skipped. The count check comes first because an empty list has no last element
            // to compare with.
            if (now.Current is not null && (seen.Count == 0 || seen[^1] != now))
            {
                seen.Add(now);
            }

            return _f.Ui.EndPanel!.ActiveSelf;
        }, 40), "the lane is won");

        // Two stars with three nested blocks each make six entries. Neighbours always differ in
        // star or block, so the recorder merges none of them.
        var expected = new List<(OperatorData?, OperatorData?, string?)>();
        foreach (var star in stars)
        {
            for (var k = 0; k < 3; k++)
            {
                expected.Add((star, nested.GetChild(k).GetComponent<OperatorData>(), "1 of 1"));
            }
        }

        Assert.Equal(expected, seen);
        // Two taps reach 4×, which proves that the taps took effect and that the same list was
        // recorded at two different speeds.
        Assert.Equal(speedTaps == 0 ? 1f : 4f, _f.World.FindComponent<Stepwise.Game.Extras.SpeedControl>()!.Speed);
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void My_block_refuses_a_star_block_by_tap_and_by_drop_and_takes_other_blocks_by_both()
    {
        Open("max=3 routine=2 ops=Forward,Call", ["E", ".", "S"]);
        // With "My block" picked, a tapped palette block goes to its strip, so the refusal of the
        // star is met there and not in the program strip.
        Dock.Pick(true);
        TapPalette(Call);
        Assert.Equal(0, Routine.ChildCount);
        TapPalette(Forward);
        Assert.Equal([Forward], Ops(Routine));

        // Dropped over a "My block" slot: the star is thrown away, a forward step lands.
        Dock.Pick(false);
        // "My block" is no longer picked here, so it is the slot under the pointer that decides
        // which strip a dropped block is offered to.
        DragPaletteTo(Call, Dock.Slots!.GetChild(1));
        Assert.Equal([Forward], Ops(Routine));
        DragPaletteTo(Forward, Dock.Slots!.GetChild(1));
        Assert.Equal([Forward, Forward], Ops(Routine));

        // A full "My block" takes nothing more; the program strip still takes the star.
        DragPaletteTo(Forward, Dock.Slots!.GetChild(1));
        Assert.Equal(2, Routine.ChildCount);
        DragPaletteTo(Call, _f.Ui.EmptyList!.GetChild(0));
        Assert.Equal([Call], Ops(Strip));
        // Only the star in the program strip counts: the two full slots of "My block" add nothing
        // to this sum.
        Assert.Equal(1, _f.Game.GetAllOperatorLength());

        // A block of "My block" held down is deleted from it, and the program follows.
        var steps = _f.Game.Program!.Steps.Count;
        // The block is held 0.2 seconds beyond the delete threshold before the release, and
        // another half second passes before the strip is read.
        _f.Host.PointerDown(FlowFixture.ScreenCenter(Routine.GetChild(0)));
        _f.Host.PointerHold(OperatorData.DeleteHoldSeconds + 0.2);
        _f.Host.PointerUp();
        _f.Host.RunSeconds(0.5);
        Assert.Equal([Forward], Ops(Routine));
        // The single star ran two forward steps and now runs one, so deleting one block from "My
        // block" takes one step from the program.
        Assert.Equal(steps - 1, _f.Game.Program!.Steps.Count);
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void Fix_my_program_keeps_My_block_with_the_program_and_its_slots_once()
    {
        Open("max=3 routine=2 ops=Forward,TrunRight,Call", ["E", ".", "S"]);

        // "My block" turns right and walks: the star walks off the board.
        Keys(Key.M, Key.Right, Key.Up, Key.M, Key.S, Key.Enter);
        // The run has to fail first, since the button tapped next sits on the failure panel.
        Assert.True(_f.Host.RunUntil(() => _f.Ui.FailPanel!.ActiveSelf, 30), "the failure panel comes");
        _f.Tap(_f.Ui.FailPanel, MainGame.FixButtonName);
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens again");
        _f.Host.Frames(2);

        Assert.Equal([TrunRight, Forward], Ops(Routine));
        Assert.Equal([Call], Ops(Strip));
        // The level asks for two slots; four would mean that opening it again had put a second set
        // beside the first.
        Assert.Equal(2, Dock.Slots!.ChildCount);
        Assert.True(Dock.GameObject.ActiveSelf);
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_level_without_My_block_shows_no_panel_and_the_switch_key_does_nothing()
    {
        Open("max=3 ops=Forward", ["E", ".", "S"]);
        Assert.False(Dock.GameObject.ActiveSelf);
        // M finds no strip to switch to, so Up still fills the program strip. S adds nothing, as
        // the level offers only Forward.
        Keys(Key.M, Key.Up, Key.S);
        Assert.Equal([Forward], Ops(Strip));
        Assert.Equal(0, Routine.ChildCount);
    }

    /// <summary>
    /// The first three rows break the slot count itself, 65 being one above the accepted 64. The
    /// last two offer a star block while the slots are missing or set to 0.
    /// </summary>
    [Theory]
    [InlineData("max=3 routine=-1 ops=Forward", "-1 \"My block\" slots")]
    [InlineData("max=3 routine=65 ops=Forward,Call", "65 \"My block\" slots")]
    [InlineData("max=3 routine=2147483647 ops=Forward,Call", "2147483647 \"My block\" slots")]
    [InlineData("max=3 ops=Forward,Call", "a star block but no \"My block\" strip")]
    [InlineData("max=3 routine=0 ops=Call", "a star block but no \"My block\" strip")]
    public void A_level_whose_My_block_is_out_of_bounds_is_refused_by_name_and_the_others_still_open(string header, string said)
    {
        _f.AddLevel("max=3 routine=64 ops=Forward,Call", ["E", ".", "S"]);
        _f.AddLevel(header, ["E", ".", "S"]);
        _f.Start();
        _f.Game.OpenLevelFromSelection(1);
        _f.Host.Frames(2);
        Assert.Null(_f.Level);
        // Assert.Single finds the message and also proves that the refusal is reported exactly
        // once.
        var refusal = Assert.Single(_f.Host.Messages, m => m.Text.Contains("cannot be opened", StringComparison.Ordinal));
        // The message counts levels from 1, so index 1 is named Level 2.
        Assert.Contains("Level 2", refusal.Text, StringComparison.Ordinal);
        Assert.Contains(said, refusal.Text, StringComparison.Ordinal);

        // The first level, at the upper bound, opens with all its "My block" slots.
        _f.Game.OpenLevelFromSelection(0);
        Assert.True(_f.Host.RunUntil(() => _f.Level is not null, 10), "level 1 opens");
        _f.Host.Frames(2);
        Assert.Equal(64, Dock.Slots!.ChildCount);
        Assert.True(Dock.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two routine slots and one star make 3; without a star they are left out and the total is 1.
    /// In the last row three main slots and three routine slots make 6: two stars run "My block",
    /// yet it is counted once.
    /// </summary>
    [Theory]
    [InlineData("Call", "Forward Forward", 3)]
    [InlineData("Forward", "Forward Forward", 1)]
    [InlineData("Loop:Call", "Forward", 3)]
    [InlineData("Call Call Forward", "TrunRight Forward Forward", 6)]
    public void The_slots_a_win_is_rated_by_count_My_block_only_when_a_star_block_runs_it(string main, string routine, int total)
    {
        var program = new ProgramStrip(8) { Routine = new ProgramStrip(4) };
        foreach (var word in routine.Split(' '))
        {
            Assert.True(program.Routine.TryInsert(new ProgramBlock(Enum.Parse<OperatorType>(word))));
        }

        foreach (var word in main.Split(' '))
        {
            // "Loop:Call" stands for a loop holding one star block; the part after the five
            // characters of "Loop:" names the nested block. It shows that a star inside a loop
            // counts as running "My block" too.
            if (word.StartsWith("Loop:", StringComparison.Ordinal))
            {
                var loop = new ProgramBlock(Loop, 2);
                Assert.True(program.TryInsert(loop));
                Assert.True(program.TryInsertInto(loop, new ProgramBlock(Enum.Parse<OperatorType>(word[5..]))));
            }
            else
            {
                Assert.True(program.TryInsert(new ProgramBlock(Enum.Parse<OperatorType>(word))));
            }
        }

        Assert.Equal(total, program.TotalLength);
    }

    /// <summary>
    /// The level is added before the start, and the hidden BlockPanel is the sign that it has
    /// opened. Two more frames pass before the caller reads the scene.
    /// </summary>
    private void Open(string header, string[] map)
    {
        _f.AddLevel(header, map);
        _f.Start();
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        Assert.True(_f.Host.RunUntil(() => !_f.Ui.BlockPanel!.ActiveSelf, 10), "the level opens");
        _f.Host.Frames(2);
    }

    /// <summary>
    /// Presses the keys one by one with 0.3 seconds between them, so each edit is worked through
    /// before the next key arrives.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var k in keys)
        {
            _f.Host.PressKey(k);
            _f.Host.RunSeconds(0.3);
        }
    }

    /// <summary>
    /// Searches by operator because the palette's content depends on the level's ops; a missing
    /// block throws with its name instead of handing back null.
    /// </summary>
    private OperatorData Palette(OperatorType op)
    {
        var palette = _f.Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od;
            }
        }

        throw new InvalidOperationException($"The palette has no {op}.");
    }

    private void TapPalette(OperatorType op) => _f.Tap(Palette(op).GameObject);

    /// <summary>
    /// Drags from centre to centre over six frames, then waits half a second for the drop to
    /// finish. Nothing is returned, so the caller checks the strips to see whether the block was
    /// taken.
    /// </summary>
    private void DragPaletteTo(OperatorType op, GameObject slot)
    {
        _f.Host.Drag(FlowFixture.ScreenCenter(Palette(op).GameObject), FlowFixture.ScreenCenter(slot), frames: 6);
        _f.Host.RunSeconds(0.5);
    }

    /// <summary>
    /// Reads direct children only, so a loop counts as one entry and its content needs a second
    /// call on its ListParent. A thrown away block can still be a child for a while and is left
    /// out.
    /// </summary>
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
