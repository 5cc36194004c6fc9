/*
 * Places real blocks on a strip and checks their positions, widths, order and slot sums. A simple
 * block takes one slot of 100 units, a loop takes one more than the blocks in it, and an empty
 * loop takes two. Tests fill the strip with Add and Nest. Nest widens a loop that already has its
 * place, so RefreshUI must run before positions, sums or slots are read.
 */
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Editor;

/// <summary>The strip's layout and its two slot sums, on real blocks.</summary>
public sealed class StripLayoutTests
{
    [Fact]
    public void An_empty_strip_lays_out_nothing_and_sums_to_zero()
    {
        using var f = new EditorFixture();
        f.Strip.RefreshUI();

        Assert.Equal((0, 0), (f.Game.GetAllOperatorLength(), f.Game.GetAllOperatorRealLength()));
    }

    [Fact]
    public void Blocks_of_one_three_and_one_slots_sit_at_0_100_and_400()
    {
        using var f = new EditorFixture();
        Add(f, OperatorType.Forward);
        var loop = (LoopOperator)Add(f, OperatorType.Loop);
        Nest(f, loop, OperatorType.Back, OperatorType.TrunRight);
        Add(f, OperatorType.TrunLelt);

        f.Strip.RefreshUI();

        var blocks = f.Blocks;
        Assert.Equal([1, 3, 1], blocks.ConvertAll(b => b.Length));
        // A block starts where the slots before it end: 0, then 1 × 100, then (1 + 3) × 100.
        Assert.Equal([0f, 100f, 400f], blocks.ConvertAll(b => b.RectTransform.AnchoredPosition.X));
        Assert.Equal([new Vec2(100f, 100f), new Vec2(300f, 100f), new Vec2(100f, 100f)], blocks.ConvertAll(b => b.RectTransform.Size));
        Assert.All(blocks, b => Assert.Equal(0f, b.RectTransform.AnchoredPosition.Y));

        // Inside the loop: nested blocks 90 apart from x = 5, the loop's own icon on its last slot.
        Assert.Equal(new Vec2(5f, 0f), ((RectTransform)loop.ListParent!.GetChild(0).Transform).AnchoredPosition);
        Assert.Equal(new Vec2(95f, 0f), ((RectTransform)loop.ListParent.GetChild(1).Transform).AnchoredPosition);
        Assert.Equal(new Vec2(200f, 0f), ((RectTransform)loop.Icon!.Transform).AnchoredPosition);
    }

    [Fact]
    public void With_a_gap_per_slot_blocks_still_sit_over_their_slots()
    {
        using var f = new EditorFixture(6, space: 12f);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.Loop));
        f.Tap(f.PaletteBlock(OperatorType.Back));
        f.Host.Frame();

        // One slot step is 100 plus the gap of 12, while blocks and slots are both 94 wide. The
        // test therefore compares centres, which must agree for a block to cover its slot.
        Assert.Equal(112f, f.Blocks[1].RectTransform.AnchoredPosition.X);
        Assert.Equal(f.Slot(0), EditorFixture.Centre(f.Blocks[0]));
        // The empty loop takes slots 1 and 2, so the third block belongs over slot 3.
        Assert.Equal(f.Slot(3), EditorFixture.Centre(f.Blocks[2]));
        Assert.Equal(94f, f.Blocks[0].RectTransform.Size.X);
        Assert.Equal(94f, ((RectTransform)f.Ui.EmptyList!.GetChild(0).Transform).Size.X);
    }

    /// <summary>
    /// Four blocks are there already: 0 and 2 are valid places, while -1 and 9 lie outside and put
    /// the block last, at index 4.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(-1, 4)]
    [InlineData(0, 0)]
    [InlineData(9, 4)]
    public void AddOperator_puts_the_block_at_the_sibling_index_or_last(int index, int expected)
    {
        using var f = new EditorFixture();
        for (var i = 0; i < 4; i++)
        {
            Add(f, OperatorType.Forward);
        }

        // Made by hand because Add always appends, and this test needs to choose the index.
        var added = MainGame.InstantiateOperator(OperatorType.Back, f.Ui.GameObject).GetComponent<OperatorData>()!;
        added.Initialize(3);
        f.Strip.AddOperator(added, index);

        Assert.Equal(5, f.Blocks.Count);
        Assert.Same(added, f.Blocks[expected]);
        // All five blocks are one slot wide, so index times 100 is the position. It is read
        // without a RefreshUI call, so AddOperator has to lay the strip out itself.
        Assert.Equal(expected * 100f, added.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void A_simple_block_an_empty_loop_and_a_loop_of_two_sum_to_six_slots_and_five_real_slots()
    {
        using var f = new EditorFixture();
        Add(f, OperatorType.Forward);
        Add(f, OperatorType.Loop);
        var full = (LoopOperator)Add(f, OperatorType.Loop);
        Nest(f, full, OperatorType.Forward, OperatorType.Back);
        f.Strip.RefreshUI();

        // The slots are 1 for the simple block, 2 for the empty loop and 3 for the loop of two.
        // The real sum for the same blocks is one lower.
        Assert.Equal(6, f.Game.GetAllOperatorLength());
        Assert.Equal(5, f.Game.GetAllOperatorRealLength());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(7, 5)]
    public void A_slot_maps_to_the_block_that_starts_there_past_a_wide_loop(int slot, int index)
    {
        // Forward (slot 0), Back (slot 1), a loop of two (slots 2 to 4), TrunRight (slot 5), Forward (slot 6).
        using var f = new EditorFixture();
        Add(f, OperatorType.Forward);
        Add(f, OperatorType.Back);
        Nest(f, (LoopOperator)Add(f, OperatorType.Loop), OperatorType.Forward, OperatorType.Forward);
        Add(f, OperatorType.TrunRight);
        Add(f, OperatorType.Forward);
        f.Strip.RefreshUI();

        // Slot 2, where the loop starts, gives the loop's own index 2. Slots 3 and 4 lie inside it
        // and give 3, the place right after it, just like slot 5. Slot 7 is past the last block
        // and gives 5, the end of the strip.
        Assert.Equal(index, f.Strip.IndexForSlot(slot));
    }

    [Fact]
    public void A_block_dropped_on_the_slot_just_after_a_loop_goes_right_after_it()
    {
        using var f = new EditorFixture();
        Nest(f, (LoopOperator)Add(f, OperatorType.Loop), OperatorType.Forward, OperatorType.Forward);
        Add(f, OperatorType.TrunRight);
        f.Strip.RefreshUI();

        // The loop of two fills slots 0 to 2, so slot 3 is where TrunRight stands. The dropped
        // block takes index 1 there and pushes TrunRight on, instead of landing inside the loop or
        // at slot number 3 in the list.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), f.Slot(3));

        Assert.Equal("Loop×2(Forward, Forward), Back, TrunRight", f.Describe());
    }

    /// <summary>
    /// Appends a block straight to the strip, without palette or pointer, and returns it so that a
    /// loop can be cast and filled.
    /// </summary>
    private static OperatorData Add(EditorFixture f, OperatorType op)
    {
        var block = MainGame.InstantiateOperator(op, f.Ui.GameObject).GetComponent<OperatorData>()!;
        block.Initialize(3);
        f.Strip.AddOperator(block, -1);
        return block;
    }

    /// <summary>
    /// Puts the blocks into the loop in the order given. The loop grows by this, so the caller has
    /// to refresh the strip before reading where later blocks sit.
    /// </summary>
    private static void Nest(EditorFixture f, LoopOperator loop, params OperatorType[] ops)
    {
        foreach (var op in ops)
        {
            var block = MainGame.InstantiateOperator(op, f.Ui.GameObject).GetComponent<OperatorData>()!;
            block.Initialize(4);
            loop.Insert(block, -1);
        }
    }
}
