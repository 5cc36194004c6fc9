namespace Stepwise.Game.Editor;

/// <summary>
/// Where hints meet the child's program: the program model (its strip and its "My block") read as
/// plain blocks, a hinted program made into a model for the game's dry run, and a hint tapped
/// into the program. The only place hints touch the model.
/// </summary>
public static class HintProgram
{
    /// <summary>The blocks of <paramref name="program"/>'s own strip as plain values, in order.</summary>
    public static List<HintBlock> Read(ProgramStrip program)
    {
        var blocks = new List<HintBlock>(program.Blocks.Count);
        foreach (var b in program.Blocks)
        {
            if (!b.IsLoop)
            {
                blocks.Add(HintBlock.Simple(b.Operator));
                continue;
            }

            var content = new OperatorType[b.Blocks.Count];
            for (var i = 0; i < content.Length; i++)
            {
                content[i] = b.Blocks[i].Operator;
            }

            blocks.Add(HintBlock.Loop(b.LoopNum, content));
        }

        return blocks;
    }

    /// <summary>The blocks of <paramref name="program"/>'s "My block"; empty on a level without one.</summary>
    public static List<HintBlock> ReadRoutine(ProgramStrip program) => program.Routine is { } r ? Read(r) : [];

    /// <summary>How many first blocks <paramref name="a"/> and <paramref name="b"/> share.</summary>
    public static int Common(IReadOnlyList<HintBlock> a, IReadOnlyList<HintBlock> b)
    {
        var n = 0;
        while (n < a.Count && n < b.Count && a[n].Equals(b[n]))
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// The hinted program as the program model holds it, each strip within its slots by the
    /// editor's own room rule; null when a block would not fit.
    /// </summary>
    public static ProgramStrip? ToModel(HintAnswer answer, int maxStep, int routineStep)
    {
        var program = new ProgramStrip(maxStep);
        if (answer.Routine.Count > 0 || routineStep > 0)
        {
            program.Routine = new ProgramStrip(routineStep);
        }

        return Fill(program, answer.Shortest, static op => new ProgramBlock(op))
            && (program.Routine is null || Fill(program.Routine, answer.Routine, static op => new ProgramBlock(op)))
            ? program
            : null;
    }

    /// <summary>
    /// Taps the hint's blocks in, up to and with its <paramref name="upTo"/>-th block in run order
    /// (<see cref="HintAnswer.Order"/>). In each strip the blocks it already shares with the hint
    /// stay; from the first that differs, the child's blocks are taken away (shrinking out of sight
    /// as a deleted block does) and the hint's put in. A strip the tapped blocks do not reach is
    /// left as it is; "My block" passed over whole is made the hint's exactly.
    /// </summary>
    public static void TapIn(ExecuteOperatorList strip, ExecuteOperatorList? routineStrip, MainGame game, HintAnswer answer, int upTo)
    {
        var order = answer.Order;
        upTo = Math.Min(upTo, order.Count);
        var inMain = 0;
        var inRoutine = 0;
        for (var k = 0; k < upTo; k++)
        {
            if (order[k].InRoutine)
            {
                inRoutine++;
            }
            else
            {
                inMain++;
            }
        }

        // Past "My block" into the program strip again: "My block" is the hint's, no more, no fewer.
        var routineWhole = upTo > 0 && !order[upTo - 1].InRoutine && inRoutine > 0;
        if (routineStrip is not null && strip.Program.Routine == routineStrip.Program)
        {
            TapStrip(routineStrip, game, answer.Routine, inRoutine, routineWhole);
        }

        TapStrip(strip, game, answer.Shortest, inMain, exact: false);
    }

    private static void TapStrip(ExecuteOperatorList strip, MainGame game, IReadOnlyList<HintBlock> target, int count, bool exact)
    {
        var program = strip.Program;
        var common = Common(Read(program), target);
        if (common >= count && !(exact && program.Blocks.Count > count))
        {
            return;
        }

        var keep = Math.Min(common, count);
        for (var i = program.Blocks.Count - 1; i >= keep; i--)
        {
            var block = program.Blocks[i];
            if (strip.ViewOf(block) is { } view)
            {
                view.TakeAway();
            }
            else
            {
                program.Remove(block);
            }
        }

        var wanted = new List<HintBlock>(count - keep);
        for (var i = keep; i < count && i < target.Count; i++)
        {
            wanted.Add(target[i]);
        }

        Fill(program, wanted, game.NewBlock);
    }

    // Adds the blocks at the end of the strip; false when one does not fit.
    private static bool Fill(ProgramStrip program, IReadOnlyList<HintBlock> blocks, Func<OperatorType, ProgramBlock> make)
    {
        foreach (var want in blocks)
        {
            var block = make(want.Op);
            if (!program.TryInsert(block))
            {
                return false;
            }

            if (!want.IsLoop)
            {
                continue;
            }

            program.SetLoopNum(block, want.Count);
            foreach (var op in want.Content)
            {
                if (!program.TryInsertInto(block, make(op)))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
