using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Editor;

/// <summary>
/// The program model under a table of edits: what it holds, the slots it takes, which edits the
/// room rule refuses and the flat step list with laps. Each row is played twice, on the plain
/// model and through the real editor (taps, drags, holds on the headless host), and both must
/// end with the same program.
/// </summary>
public sealed class ProgramStripTests
{
    // Edits: "+F" tap a palette block (F B R L, O the loop); "F@2" drag a palette block onto slot 2;
    // "F>1" drop a palette block into the loop at strip index 1; "-1" drag strip block 1 off the row;
    // "h1" hold strip block 1 until it goes; "c1" tap the loop at strip index 1; "m1@3" lift strip
    // block 1 and drop it on slot 3. Steps: the operator's letter, with the lap inside a loop.
    public static TheoryData<int, string, string, int, int, string> Edits => new()
    {
        { 8, "+F +O F>1 R>1 +B", "Forward, Loop×2(Forward, TrunRight), Back", 5, 5, "F F1 R1 F2 R2 B" },
        { 4, "+O F>0 F>0 F>0 F>0", "Loop×2(Forward, Forward, Forward)", 4, 4, "F1 F1 F1 F2 F2 F2" },
        { 8, "+F +O +R c1 c1", "Forward, Loop×4(), TrunRight", 4, 3, "F R" },
        { 8, "+F +B +R R@0", "TrunRight, Forward, Back, TrunRight", 4, 4, "R F B R" },
        { 8, "+F +B +R -1", "Forward, TrunRight", 2, 2, "F R" },
        { 8, "+F +B +R h0", "Back, TrunRight", 2, 2, "B R" },
        { 8, "+F +O F>1 +R m1@3", "Forward, TrunRight, Loop×2(Forward)", 4, 4, "F R F1 F2" },
        { 5, "+F +F +F +O F>3 +B", "Forward, Forward, Forward, Loop×2(Forward)", 5, 5, "F F F F1 F2" },
        { 5, "+O +O F>0 F>0 F>0", "Loop×2(Forward, Forward), Loop×2()", 5, 4, "F1 F1 F2 F2" },
        { 2, "+F +F B@0", "Forward, Forward", 2, 2, "F F" },
        { 8, "+O c0 c0 c0 c0 c0 c0 c0 B>0", "Loop×1(Back)", 2, 2, "B1" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_model_holds_what_the_edits_made(int maxStep, string edits, string program, int slots, int realSlots, string steps)
    {
        var model = new ProgramStrip(maxStep);
        foreach (var edit in edits.Split(' '))
        {
            ApplyToModel(model, edit);
        }

        Assert.Equal(program, model.ToString());
        Assert.Equal((slots, realSlots), (model.Length, model.RealLength));
        Assert.Equal(steps, Steps(model));
        Assert.True(model.Length <= maxStep);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void The_real_editor_makes_the_same_model(int maxStep, string edits, string program, int slots, int realSlots, string steps)
    {
        using var f = new EditorFixture(maxStep);
        foreach (var edit in edits.Split(' '))
        {
            ApplyToEditor(f, edit);
        }

        var model = f.Strip.Program;
        Assert.Equal(program, model.ToString());
        Assert.Equal(program, f.Describe());
        Assert.Equal((slots, realSlots), (f.Game.GetAllOperatorLength(), f.Game.GetAllOperatorRealLength()));
        Assert.Equal(steps, Steps(model));

        // The views are the model's: every strip block shows its own program block, every loop its count.
        for (var i = 0; i < model.Blocks.Count; i++)
        {
            Assert.Same(model.Blocks[i], f.Blocks[i].Block);
            Assert.Equal(model.Blocks[i].Length, f.Blocks[i].Length);
        }
    }

    [Fact]
    public void Every_edit_raises_the_version_and_a_refused_one_does_not()
    {
        var model = new ProgramStrip(2);
        var changes = 0;
        model.Changed += _ => changes++;
        var loop = new ProgramBlock(OperatorType.Loop, 3);

        Assert.True(model.TryInsert(loop));
        Assert.True(model.TryInsertInto(loop, new ProgramBlock(OperatorType.Forward)));
        Assert.False(model.TryInsertInto(loop, new ProgramBlock(OperatorType.Back)));
        Assert.False(model.TryInsert(new ProgramBlock(OperatorType.Back)));
        Assert.False(model.TryInsertInto(loop, new ProgramBlock(OperatorType.Loop)));
        model.SetLoopNum(loop, 4);

        Assert.Equal((3, 3), (model.Version, changes));
        Assert.Equal("Loop×4(Forward)", model.ToString());
    }

    [Fact]
    public void A_run_keeps_the_step_list_it_took_while_the_program_changes()
    {
        var model = new ProgramStrip(8);
        model.TryInsert(new ProgramBlock(OperatorType.Forward));
        var taken = model.Steps;

        model.TryInsert(new ProgramBlock(OperatorType.Back));

        Assert.Single(taken);
        Assert.Equal(2, model.Steps.Count);
        Assert.Same(model.Steps, model.Steps);
    }

    private static void ApplyToModel(ProgramStrip model, string edit)
    {
        switch (edit[0])
        {
            case '+':
                model.TryInsert(Block(edit[1]));
                break;
            case '-':
            case 'h':
                model.Remove(model.Blocks[Index(edit)]);
                break;
            case 'c':
                var loop = model.Blocks[Index(edit)];
                model.SetLoopNum(loop, loop.LoopNum == LoopOperator.MaxLoopNum ? 1 : loop.LoopNum + 1);
                break;
            case 'm':
                var at = edit.Split('@');
                var moved = model.Blocks[int.Parse(at[0][1..])];
                model.Remove(moved);
                model.TryInsert(moved, model.IndexForSlot(int.Parse(at[1])));
                break;
            default:
                if (edit[1] == '@')
                {
                    model.TryInsert(Block(edit[0]), model.IndexForSlot(int.Parse(edit[2..])));
                }
                else
                {
                    model.TryInsertInto(model.Blocks[int.Parse(edit[2..])], Block(edit[0]));
                }

                break;
        }
    }

    private static void ApplyToEditor(EditorFixture f, string edit)
    {
        switch (edit[0])
        {
            case '+':
                f.Tap(f.PaletteBlock(Op(edit[1])));
                break;
            case '-':
                f.Drag(EditorFixture.Centre(f.Blocks[Index(edit)]), EditorFixture.Nowhere);
                break;
            case 'h':
                f.Host.PointerDown(EditorFixture.Centre(f.Blocks[Index(edit)]));
                f.Host.PointerHold(OperatorData.DeleteHoldSeconds + 0.05);
                f.Host.PointerUp();
                break;
            case 'c':
                f.Tap(f.Blocks[Index(edit)]);
                break;
            case 'm':
                var at = edit.Split('@');
                // A loop is taken by its own icon, on its last slot; its middle may be a nested block.
                f.Drag(f.Slot(LoopEndSlot(f, int.Parse(at[0][1..]))), f.Slot(int.Parse(at[1])));
                break;
            default:
                var from = EditorFixture.Centre(f.PaletteBlock(Op(edit[0])));
                f.Drag(from, edit[1] == '@' ? f.Slot(int.Parse(edit[2..])) : f.Slot(LoopEndSlot(f, int.Parse(edit[2..]))));
                break;
        }

        f.Settle();
    }

    // A block's last slot; on a loop that is over the loop, clear of its nested blocks, so a drop there goes to its end.
    private static int LoopEndSlot(EditorFixture f, int index)
    {
        var start = 0;
        for (var i = 0; i < index; i++)
        {
            start += f.Blocks[i].Length;
        }

        return start + f.Blocks[index].Length - 1;
    }

    private static int Index(string edit) => int.Parse(edit[1..]);

    private static ProgramBlock Block(char letter) => new(Op(letter), Op(letter) == OperatorType.Loop ? 2 : 1);

    private static OperatorType Op(char letter) => letter switch
    {
        'F' => OperatorType.Forward,
        'B' => OperatorType.Back,
        'R' => OperatorType.TrunRight,
        'L' => OperatorType.TrunLelt,
        _ => OperatorType.Loop,
    };

    private static string Steps(ProgramStrip model) =>
        string.Join(" ", model.Steps.Select(s => s.Operator.ToString()[..1].Replace("T", s.Operator == OperatorType.TrunRight ? "R" : "L") + (s.Lap > 0 ? s.Lap.ToString() : string.Empty)));
}
