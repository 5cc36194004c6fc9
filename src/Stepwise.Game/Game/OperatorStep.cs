namespace Stepwise.Game.Game;

/// <summary>
/// A program step that is only an operator: programs built in code (tools, the solver, tests)
/// run through the same engine as the blocks of the program strip.
/// </summary>
public sealed class OperatorStep : IOperatorStep
{
    private static readonly OperatorStep[] _shared =
    [
        new(OperatorType.Forward),
        new(OperatorType.Back),
        new(OperatorType.TrunRight),
        new(OperatorType.TrunLelt),
        new(OperatorType.Loop),
        new(OperatorType.Call),
    ];

    public OperatorStep(OperatorType op) => Operator = op;

    public OperatorType Operator { get; }

    /// <summary>A shared step for <paramref name="op"/>; steps hold no state, so one per operator is enough.</summary>
    public static OperatorStep Of(OperatorType op) =>
        (uint)op < (uint)_shared.Length ? _shared[(int)op] : new OperatorStep(op);

    /// <summary>A program of shared steps, in the given order.</summary>
    public static List<IOperatorStep> Program(params OperatorType[] ops)
    {
        var list = new List<IOperatorStep>(ops.Length);
        foreach (var op in ops)
        {
            list.Add(Of(op));
        }

        return list;
    }

    public override string ToString() => Operator.ToString();
}
