namespace Stepwise.Game.Editor;

/// <summary>
/// One step of a flattened program: the block it comes from, the loop around it in its own strip
/// and which lap of that loop it is (1-based; 0 outside a loop). A step of "My block" also names
/// the star block that ran it, and that star's lap in the loop around it (0 outside a loop).
/// </summary>
public sealed class ProgramStep : IOperatorStep
{
    public ProgramStep(ProgramBlock block, ProgramBlock? loop, int lap, ProgramBlock? call = null, int callLap = 0)
    {
        Block = block;
        Loop = loop;
        Lap = lap;
        Call = call;
        CallLap = callLap;
    }

    /// <summary>The star block whose run of "My block" this step is part of; null in the main strip.</summary>
    public ProgramBlock? Call { get; }

    public int CallLap { get; }

    public ProgramBlock Block { get; }

    public ProgramBlock? Loop { get; }

    public int Lap { get; }

    public OperatorType Operator => Block.Operator;

    public override string ToString() => Operator.ToString();
}
