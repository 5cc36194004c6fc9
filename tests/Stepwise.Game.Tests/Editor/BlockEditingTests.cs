/*
 * Checks how blocks enter, move within and leave the program strip, using real block templates and
 * a scripted pointer. Each test builds its own EditorFixture, performs taps, drags or holds, and
 * compares the strip's blocks in sibling order with the expected program. CurState tells where a
 * block is: 1 in the palette, 2 while dragged, 3 in the strip. Dragged and thrown-away blocks hang
 * under the UI root, where Loose finds them, and a thrown-away one stays there until Settle has
 * run its shrink to the end.
 */
using Stepwise.Engine.Scene;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Editor;

/// <summary>Tapping, dragging, dropping and deleting blocks through the real pieces and the scripted pointer.</summary>
public sealed class BlockEditingTests
{
    /// <summary>
    /// Six taps are always more than fit. A loop uses two steps even when empty, so room for 4 or 5
    /// gives two loops, the odd step staying unused, and room for 1 gives none.
    /// </summary>
    [Theory]
    [InlineData(OperatorType.Forward, 3, 3)]
    [InlineData(OperatorType.Back, 1, 1)]
    [InlineData(OperatorType.Loop, 4, 2)]
    [InlineData(OperatorType.Loop, 5, 2)]
    [InlineData(OperatorType.Loop, 1, 0)]
    public void Taps_append_while_there_is_room_and_do_nothing_without(OperatorType op, int maxStep, int expectedBlocks)
    {
        using var f = new EditorFixture(maxStep);
        var palette = f.PaletteBlock(op);

        for (var i = 0; i < 6; i++)
        {
            f.Tap(palette);
        }

        Assert.Equal(expectedBlocks, f.Blocks.Count);
        Assert.All(f.Blocks, b => Assert.Equal(3, b.CurState));
        Assert.All(f.Blocks, b => Assert.Equal(op, b.Operator));
        Assert.True(f.Game.GetAllOperatorLength() <= maxStep);
    }

    [Fact]
    public void A_tapped_block_shows_its_strip_look_and_lines_up_with_its_slot()
    {
        using var f = new EditorFixture(4);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.TrunRight));

        var blocks = f.Blocks;
        Assert.Equal([OperatorType.Forward, OperatorType.TrunRight], blocks.ConvertAll(b => b.Operator));
        Assert.True(blocks[1].MainObj!.ActiveSelf);
        Assert.False(blocks[1].IconObj!.GameObject.ActiveSelf);
        Assert.False(blocks[1].ThumbanilObj!.GameObject.ActiveSelf);
        // The strip lies over the slot row from the same corner and has no extra spacing here, so
        // a block's centre can be compared with its slot's.
        Assert.Equal(f.Slot(1), EditorFixture.Centre(blocks[1]));
    }

    [Fact]
    public void A_block_dragged_from_the_palette_lands_in_the_slot_under_the_pointer()
    {
        using var f = new EditorFixture(5);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.Forward));

        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), f.Slot(1));

        // Dropping on slot 1 inserts at index 1 and pushes the second forward block to index 2.
        // The palette keeps its own block, still in state 1, because a copy was dragged.
        Assert.Equal([OperatorType.Forward, OperatorType.Back, OperatorType.Forward], f.Blocks.ConvertAll(b => b.Operator));
        Assert.Equal(3, f.Blocks[1].CurState);
        Assert.Empty(f.Loose());
        Assert.Equal(OperatorType.Back, f.PaletteBlock(OperatorType.Back).Operator);
        Assert.Equal(1, f.PaletteBlock(OperatorType.Back).CurState);
    }

    [Fact]
    public void A_drag_follows_the_pointer_with_the_block_centre_and_shows_the_thumbnail()
    {
        using var f = new EditorFixture();
        var at = new Vec2(900f, 800f);
        // The pointer stays down until the end, since the dragged look exists only during the
        // drag.
        f.Host.PointerDown(EditorFixture.Centre(f.PaletteBlock(OperatorType.TrunLelt)));
        f.Host.PointerMove(at, frames: 5);

        var copy = Assert.Single(f.Loose());
        Assert.Equal(2, copy.CurState);
        Assert.True(copy.ThumbanilObj!.GameObject.ActiveSelf);
        Assert.False(copy.IconObj!.GameObject.ActiveSelf);
        var centre = EditorFixture.Centre(copy);
        Assert.InRange(Vec2.Distance(centre, at), 0f, 0.01f);
        f.Host.PointerUp();
    }

    [Fact]
    public void Leaving_a_palette_block_twice_in_one_press_makes_one_copy()
    {
        using var f = new EditorFixture();
        var palette = f.PaletteBlock(OperatorType.Forward);
        var home = EditorFixture.Centre(palette);
        f.Host.PointerDown(home);
        // Out, back in and out again within one press: the second exit must not make another copy
        // while the first is still being dragged.
        f.Host.PointerMove(home + new Vec2(0f, 300f), frames: 4);
        f.Host.PointerMove(home, frames: 4);
        f.Host.PointerMove(home + new Vec2(0f, 300f), frames: 4);

        Assert.Single(f.Loose());
        f.Host.PointerUp();
    }

    [Fact]
    public void A_block_released_away_from_the_slots_is_thrown_away_with_a_short_shrink()
    {
        using var f = new EditorFixture();
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), EditorFixture.Nowhere);

        // The block is marked at once but destroyed only after its shrink. Three frames are 0.05
        // s, enough for the scale to have left 1 without reaching 0.
        var thrown = Assert.Single(f.Loose());
        Assert.True(thrown.IsThrownAway);
        Assert.Empty(f.Blocks);
        f.Host.Frames(3);
        Assert.InRange(thrown.Transform.LocalScale.X, 0.05f, 0.95f);

        f.Settle();
        Assert.True(thrown.GameObject.IsDestroyed);
        Assert.Empty(f.Loose());
        Assert.Empty(f.Blocks);
    }

    [Fact]
    public void A_thrown_away_block_takes_no_pointer_while_it_shrinks()
    {
        using var f = new EditorFixture();
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Forward)), EditorFixture.Nowhere);

        // The shrinking block is still at this very point, so a null hit shows that it no longer
        // blocks the pointer.
        Assert.Null(f.World.Ui.Raycast(EditorFixture.Nowhere));
    }

    [Fact]
    public void Lifting_a_strip_block_and_dropping_it_on_another_slot_reorders_the_program()
    {
        using var f = new EditorFixture(5);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.Back));
        f.Tap(f.PaletteBlock(OperatorType.TrunRight));

        // Lifted, the back block leaves the strip and the others close the gap; slot 2 is then past the end.
        f.Drag(EditorFixture.Centre(f.Blocks[1]), f.Slot(2));
        Assert.Equal([OperatorType.Forward, OperatorType.TrunRight, OperatorType.Back], f.Blocks.ConvertAll(b => b.Operator));

        // Moving towards the front needs no allowance for the gap: index 0 is the same before and
        // after lifting, and the other two move back by one.
        f.Drag(EditorFixture.Centre(f.Blocks[2]), f.Slot(0));
        Assert.Equal([OperatorType.Back, OperatorType.Forward, OperatorType.TrunRight], f.Blocks.ConvertAll(b => b.Operator));
        Assert.Equal(f.Slot(0), EditorFixture.Centre(f.Blocks[0]));
        Assert.Equal(f.Slot(2), EditorFixture.Centre(f.Blocks[2]));
    }

    [Fact]
    public void Dragging_a_strip_block_off_the_slot_row_deletes_it()
    {
        using var f = new EditorFixture(3);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.Back));

        f.Drag(EditorFixture.Centre(f.Blocks[0]), EditorFixture.Nowhere);
        f.Settle();

        // The remaining block closes the gap, so it must now sit in slot 0.
        Assert.Equal([OperatorType.Back], f.Blocks.ConvertAll(b => b.Operator));
        Assert.Equal(f.Slot(0), EditorFixture.Centre(f.Blocks[0]));
        Assert.Empty(f.Loose());
    }

    [Fact]
    public void A_drop_with_no_room_throws_the_block_away()
    {
        using var f = new EditorFixture(2);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.Forward));

        // The two forward blocks use both steps. Being over a valid slot doesn't help: the copy is
        // discarded and the program stays as it was.
        f.Drag(EditorFixture.Centre(f.PaletteBlock(OperatorType.Back)), f.Slot(1));
        f.Settle();

        Assert.Equal([OperatorType.Forward, OperatorType.Forward], f.Blocks.ConvertAll(b => b.Operator));
        Assert.Empty(f.Loose());
    }

    [Fact]
    public void Holding_a_strip_block_deletes_it_after_its_time_and_not_before()
    {
        using var f = new EditorFixture(3);
        f.Tap(f.PaletteBlock(OperatorType.Forward));
        f.Tap(f.PaletteBlock(OperatorType.Back));
        var first = f.Blocks[0];

        f.Host.PointerDown(EditorFixture.Centre(first));
        // The first press lasts 0.27 s in all and the second 0.34 s, so the time needed lies
        // between them. At 0.2 s the mark is visible and partly filled, and the block has begun to
        // shrink.
        f.Host.PointerHold(0.2);
        Assert.True(first.HoldMark!.GameObject.ActiveSelf);
        Assert.InRange(first.HoldMark.RectTransform.AnchorMax.Y, 0.5f, 0.95f);
        Assert.True(first.MainObj!.Transform.LocalScale.X < 1f);
        f.Host.PointerHold(0.07);
        f.Host.PointerUp();

        Assert.Equal(2, f.Blocks.Count);
        // An early release must undo the hold's visible traces, or the block would stay small and
        // marked.
        Assert.False(first.HoldMark.GameObject.ActiveSelf);
        Assert.Equal(1f, first.MainObj.Transform.LocalScale.X);

        f.Host.PointerDown(EditorFixture.Centre(first));
        f.Host.PointerHold(0.34);
        // Checked before the pointer is released: the deletion comes from the time held, not from
        // letting go.
        Assert.Equal([OperatorType.Back], f.Blocks.ConvertAll(b => b.Operator));
        Assert.True(first.IsThrownAway);
        f.Host.PointerUp();
        f.Settle();

        Assert.True(first.GameObject.IsDestroyed);
        Assert.Equal(f.Slot(0), EditorFixture.Centre(f.Blocks[0]));
    }

    [Fact]
    public void Holding_palette_blocks_deletes_nothing()
    {
        using var f = new EditorFixture();
        var palette = f.PaletteBlock(OperatorType.Forward);

        f.Host.PointerDown(EditorFixture.Centre(palette));
        f.Host.PointerHold(1.0);
        f.Host.PointerUp();

        Assert.False(palette.GameObject.IsDestroyed);
        Assert.Same(f.Ui.OperatorList, palette.GameObject.Parent);
        // The release after a long hold still counts as a tap on the palette, which is where the
        // one block in the strip comes from.
        Assert.Single(f.Blocks);
    }

    [Fact]
    public void A_block_template_is_needed_for_every_clone()
    {
        using var f = new EditorFixture();
        // With the template gone, the lookup gives null but cloning throws, so a missing template
        // can't go unnoticed. Other operators are unaffected, and their clones come out at scale
        // one.
        f.Game.OperatorButtons.RemoveAll(b => b.Operator == OperatorType.Back);

        Assert.Null(f.Game.FindOperatorButton(OperatorType.Back));
        Assert.Throws<InvalidOperationException>(() => MainGame.InstantiateOperator(OperatorType.Back, f.StripObj));
        var clone = MainGame.InstantiateOperator(OperatorType.TrunLelt, f.StripObj);
        Assert.Equal(Vec3.One, clone.Transform.LocalScale);
        Assert.Equal(OperatorType.TrunLelt, clone.GetComponent<OperatorData>()!.Operator);
        GameObject.Destroy(clone);
    }
}
