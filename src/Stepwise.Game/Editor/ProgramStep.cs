using Stepwise.Game.Game;

namespace Stepwise.Game.Editor;

/// <summary>One step of a flattened program: the block it comes from, the loop around it and which lap of that loop it is (1-based; 0 outside a loop).</summary>
public sealed class ProgramStep : IOperatorStep
{
    public ProgramStep(ProgramBlock block, ProgramBlock? loop, int lap)
    {
        Block = block;
        Loop = loop;
        Lap = lap;
    }

    public ProgramBlock Block { get; }

    public ProgramBlock? Loop { get; }

    public int Lap { get; }

    public OperatorType Operator => Block.Operator;

    public override string ToString() => Operator.ToString();
}
