/*
 * Drives loop blocks through the editor on a headless host. Each test opens its own EditorFixture,
 * in places with a small slot count so that room runs out, builds a strip by tapping and dragging
 * palette blocks, and then reads the outcome from the strip's text, its lengths or the loop
 * itself. The fixture's Blocks gives the top row only, so blocks inside a loop are reached through
 * Nested, which has to be called again after every drop. Where a drop lands depends on what the
 * strip holds at that moment, so the order of the gestures is part of each test.
 */
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Editor;

/// <summary>The loop block through the real pieces: its count, its nested list, drops into it and the room they need.</summary>
public sealed class LoopBlockTests
{
    [Fact]
    public void The_program_forward_loop_of_three_forward_turn_right_back_is_built_by_dragging()
    {
        using var f = new EditorFixture(8);
        // The empty loop dropped here takes slots 1 and 2, the second one for its placeholder.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), f.Slot(0));
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Loop)), f.Slot(1));
        var loop = (LoopOperator)f.Blocks[1];

        // The loop starts at its template's count of 2; one tap makes it 3.
        f.Tap(loop);
        Assert.Equal(3, loop.LoopNum);
        Assert.Equal("3", loop.NumberText!.Text);

        // The placeholder is a target only while the loop is empty, so the second block aims at
        // the loop's icon instead. The icon lies clear of the nested blocks, and a drop there
        // appends.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), EditorFixture.Centre((Engine.UI.RectTransform)loop.Empty!.Transform));
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.TrunRight)), EditorFixture.Centre((Engine.UI.RectTransform)loop.Icon!.Transform));

        // The loop now spans slots 1 to 3; the back block goes on the first free slot.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), f.Slot(4));

        Assert.Equal("Forward, Loop×3(Forward, TrunRight), Back", f.Describe());
        // The gathered list is flat, with the loop unrolled: 1 + 3 × 2 + 1 = 8 steps.
        Assert.Equal(
            [OperatorType.Forward, OperatorType.Forward, OperatorType.TrunRight, OperatorType.Forward, OperatorType.TrunRight,
             OperatorType.Forward, OperatorType.TrunRight, OperatorType.Back],
            f.Gathered());
        // Slots count blocks, not laps: forward 1, loop 1 plus its two nested blocks, back 1, so
        // 5.
        Assert.Equal(5, f.Game.GetAllOperatorLength());
        Assert.Equal(f.Slot(4), EditorFixture.Centre(f.Blocks[2]));
        Assert.Empty(f.Loose());
        // Nested blocks are in state 4, where blocks lying directly in the strip are in state 3.
        Assert.All(Nested(loop), b => Assert.Equal(4, b.CurState));
        Assert.All(Nested(loop), b => Assert.Equal(new Vec2(80f, 80f), b.IconObj!.RectTransform.Size));
    }

    /// <summary>
    /// The rows cover both ends of the range: 7 steps up to the top count of 8, 8 wraps round to 1,
    /// and 1 goes on to 2.
    /// </summary>
    [Theory]
    [InlineData(7, "8")]
    [InlineData(8, "1")]
    [InlineData(1, "2")]
    public void A_tap_on_a_strip_loop_steps_its_count_within_one_to_eight(int before, string shown)
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];
        // Setting the count directly leaves a single tap to test, and the label is read only after
        // that tap.
        loop.LoopNum = before;

        f.Tap(loop);

        Assert.Equal(shown, loop.NumberText!.Text);
        Assert.Equal(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), loop.LoopNum);
    }

    [Fact]
    public void A_loop_dragged_away_and_released_over_itself_keeps_its_count()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];
        var home = f.Slot(0);

        // Press and release are at the same point, which alone would be a tap and make the count
        // 3. The trip 250 units away and back turns it into a drag, so the count must stay 2 and
        // the same block must return to the strip.
        f.Host.PointerDown(home);
        f.Host.PointerMove(home + new Vec2(0f, 250f), frames: 5);
        f.Host.PointerMove(home, frames: 5);
        f.Host.PointerUp();

        Assert.Equal(2, loop.LoopNum);
        Assert.Same(loop, Assert.Single(f.Blocks));
    }

    [Fact]
    public void A_tap_on_the_palette_loop_adds_a_loop_and_steps_the_palette_count()
    {
        using var f = new EditorFixture();
        var palette = (LoopOperator)f.PaletteBlock(OperatorType.Loop);

        f.Tap(palette);

        // The new block has 2 while the palette has moved on to 3, so the palette's step must not
        // reach the block it just added.
        var added = (LoopOperator)Assert.Single(f.Blocks);
        Assert.Equal(2, added.LoopNum);
        Assert.Equal(3, palette.LoopNum);
        Assert.All(palette.MoreNumberTexts, l => Assert.Equal("3", l.Text));
    }

    [Fact]
    public void An_empty_loop_shows_its_placeholder_takes_two_slots_counts_one_for_loops_and_runs_nothing()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];

        Assert.True(loop.Empty!.ActiveSelf);
        // Length includes the placeholder, 1 + 1 = 2, and RealLength leaves it out.
        Assert.Equal((2, 1), (loop.Length, loop.RealLength));
        Assert.Equal(200f, loop.RectTransform.Size.X);
        Assert.Empty(f.Gathered());
    }

    [Fact]
    public void Blocks_released_over_a_loop_go_in_front_of_the_nested_block_under_the_pointer_or_to_the_end()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];

        // Slot 0 is covered by the loop, so this block goes into the loop and not in front of it.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), f.Slot(0));
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), EditorFixture.Centre((Engine.UI.RectTransform)loop.Icon!.Transform));
        // Index 1 is the back block by now, so the left turn goes in between forward and back.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.TrunLelt)), EditorFixture.Centre(Nested(loop)[1].IconObj!.RectTransform));

        Assert.Equal("Loop×2(Forward, TrunLelt, Back)", f.Describe());
        Assert.False(loop.Empty!.ActiveSelf);
        // With blocks inside there is no placeholder to count, so both lengths are 1 + 3 = 4.
        Assert.Equal((4, 4), (loop.Length, loop.RealLength));
    }

    [Fact]
    public void Lifting_the_only_nested_block_out_brings_the_placeholder_back()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        f.Tap(f.PaletteBlock(OperatorType.Back));
        var loop = (LoopOperator)f.Blocks[0];
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), f.Slot(0));
        Assert.False(loop.Empty!.ActiveSelf);

        // A loop takes two slots with one nested block and two when empty, so back stays on slot 2
        // and slot 3 is the first free one.
        f.Drag(EditorFixture.Centre(Nested(loop)[0].IconObj!.RectTransform), f.Slot(3));

        Assert.True(loop.Empty.ActiveSelf);
        Assert.Equal("Loop×2(), Back, Forward", f.Describe());
        Assert.Equal(3, f.Blocks[2].CurState);
        Assert.Equal(f.Slot(3), EditorFixture.Centre(f.Blocks[2]));
    }

    [Fact]
    public void Loops_never_nest_a_loop_released_over_a_loop_goes_into_the_strip_at_the_slot()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var first = (LoopOperator)f.Blocks[0];

        // Slot 1 is the empty loop's second slot, where a plain block would be nested.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Loop)), f.Slot(1));

        Assert.Equal(2, f.Blocks.Count);
        Assert.Empty(Nested(first));
        Assert.All(f.Blocks, b => Assert.Equal(3, b.CurState));
    }

    [Fact]
    public void A_drop_over_a_loop_but_over_no_slot_throws_the_block_away()
    {
        using var f = new EditorFixture(2);
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];

        // Slot 1 is the last slot; the loop reaches just as far, so aim below the row's slots but inside nothing.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), EditorFixture.Nowhere);
        f.Settle();

        Assert.Empty(Nested(loop));
        Assert.Empty(f.Loose());
    }

    [Fact]
    public void A_drop_into_a_loop_counts_the_strip_by_real_length_a_drop_into_the_strip_by_length()
    {
        // Two slots, taken by an empty loop: the strip is full, the loop still has room.
        using var f = new EditorFixture(2);
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];
        Assert.Equal((2, 1), (f.Game.GetAllOperatorLength(), f.Game.GetAllOperatorRealLength()));

        // A tap appends to the strip and would need 2 + 1 = 3 slots of 2, so it is refused.
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        Assert.Single(f.Blocks);

        // The first nested block takes over the placeholder's slot: the length is 2 before and
        // after, so it fits.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), f.Slot(1));
        Assert.Equal("Loop×2(Forward)", f.Describe());

        // Now the loop holds one block and takes both slots: there is no room for a second.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), f.Slot(1));
        f.Settle();
        Assert.Equal("Loop×2(Forward)", f.Describe());
        Assert.Equal(2, f.Game.GetAllOperatorLength());
        Assert.Empty(f.Loose());
        Assert.Single(Nested(loop));
    }

    [Fact]
    public void A_drop_into_one_loop_still_counts_the_placeholder_slots_of_other_empty_loops()
    {
        // Four slots: an empty loop (two) and a loop holding one block (two). The real-length sum
        // alone would say 3 and let a block in, making five slots of four.
        using var f = new EditorFixture(4);
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var second = (LoopOperator)f.Blocks[1];
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), EditorFixture.Centre((Engine.UI.RectTransform)second.Empty!.Transform));
        Assert.Equal((4, 3), (f.Game.GetAllOperatorLength(), f.Game.GetAllOperatorRealLength()));

        // The second loop has no placeholder left to give up, so another block would make 4 + 1 =
        // 5 slots.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), EditorFixture.Centre((Engine.UI.RectTransform)second.Icon!.Transform));
        f.Settle();

        Assert.Equal("Loop×2(), Loop×2(Forward)", f.Describe());
        Assert.Equal(4, f.Game.GetAllOperatorLength());
    }

    [Fact]
    public void Holding_a_strip_loop_deletes_it_with_its_nested_blocks()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), f.Slot(0));
        // Taken before the hold, because the nested block can't be looked up through the loop once
        // that is destroyed.
        var nested = Nested(loop)[0];

        // Press on the loop's own icon, not on the nested block.
        f.Host.PointerDown(EditorFixture.Centre((Engine.UI.RectTransform)loop.Icon!.Transform));
        // The hold has to outlast OperatorData.DeleteHoldSeconds, or the loop stays.
        f.Host.PointerHold(0.4);
        f.Host.PointerUp();
        f.Settle();

        Assert.Empty(f.Blocks);
        Assert.True(loop.GameObject.IsDestroyed);
        // Blocks lists the top row only and would not show a nested block left behind, so its
        // object is checked directly.
        Assert.True(nested.GameObject.IsDestroyed);
    }

    [Fact]
    public void Holding_a_block_inside_a_loop_does_not_delete_it()
    {
        using var f = new EditorFixture();
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        var loop = (LoopOperator)f.Blocks[0];
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), f.Slot(0));

        f.Host.PointerDown(EditorFixture.Centre(Nested(loop)[0].IconObj!.RectTransform));
        // This is longer than the 0.4 that deletes a strip loop, so it is the block's place inside
        // the loop that keeps it, not a short press. The text also shows that the surrounding loop
        // survives.
        f.Host.PointerHold(0.5);
        f.Host.PointerUp();

        Assert.Equal("Loop×2(Forward)", f.Describe());
    }

    /// <summary>
    /// Returns the loop's nested blocks in run order as a new list, which later edits don't update.
    /// The placeholder is not among them, so an empty loop gives an empty list.
    /// </summary>
    private static List<OperatorData> Nested(LoopOperator loop)
    {
        var list = new List<OperatorData>();
        for (var i = 0; i < loop.ListParent!.ChildCount; i++)
        {
            list.Add(loop.ListParent.GetChild(i).GetComponent<OperatorData>()!);
        }

        return list;
    }
}
