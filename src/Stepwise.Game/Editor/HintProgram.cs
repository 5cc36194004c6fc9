using Stepwise.Game.Game;

namespace Stepwise.Game.Editor;

/// <summary>
/// Where hints meet the child's program: the program model read as plain blocks, and a
/// suggested program tapped into it. The only place hints touch the model.
/// </summary>
public static class HintProgram
{
    /// <summary>The blocks of <paramref name="program"/> as plain values, in order.</summary>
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
    /// Makes the program <paramref name="target"/>'s first <paramref name="count"/> blocks: the
    /// blocks it already shares with <paramref name="target"/> stay, the ones after them are taken
    /// away (shrinking out of sight as a deleted block does), the missing ones are added.
    /// </summary>
    public static void TapIn(ExecuteOperatorList strip, MainGame game, IReadOnlyList<HintBlock> target, int count)
    {
        var program = strip.Program;
        var keep = Math.Min(Common(Read(program), target), count);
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

        for (var i = keep; i < count && i < target.Count; i++)
        {
            var want = target[i];
            var block = game.NewBlock(want.Op);
            if (!program.TryInsert(block))
            {
                return;
            }

            if (!want.IsLoop)
            {
                continue;
            }

            program.SetLoopNum(block, want.Count);
            foreach (var op in want.Content)
            {
                program.TryInsertInto(block, game.NewBlock(op));
            }
        }
    }
}
