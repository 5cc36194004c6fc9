namespace Stepwise.Game.Game;

/// <summary>The controller's side of the program editor: the template blocks and the strip's slot sums.</summary>
public sealed partial class MainGame
{
    /// <summary>The template block of <paramref name="o"/>, or null when there is none.</summary>
    public OperatorData? FindOperatorButton(OperatorType o)
    {
        for (var i = 0; i < OperatorButtons.Count; i++)
        {
            if (OperatorButtons[i] is { } b && b.Operator == o)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>A fresh block of <paramref name="o"/> under <paramref name="parent"/>, at its origin with scale one.</summary>
    /// <exception cref="InvalidOperationException">There is no controller or no template for <paramref name="o"/>.</exception>
    public static GameObject InstantiateOperator(OperatorType o, GameObject parent)
    {
        var template = Instance?.FindOperatorButton(o)
            ?? throw new InvalidOperationException($"There is no template block for {o}.");
        return Instantiate2(template.GameObject, parent);
    }

    /// <summary>Slots the program strip takes: the sum of its blocks' lengths (a loop's covers its nested blocks).</summary>
    public int GetAllOperatorLength() => Program?.Length ?? 0;

    /// <summary>The same sum over the blocks' real lengths, where an empty loop counts one slot.</summary>
    public int GetAllOperatorRealLength() => Program?.RealLength ?? 0;

    /// <summary>The player's program: the model the strip shows.</summary>
    public ProgramStrip? Program =>
        (MainUi?.ExecuteOperatorList?.GetComponent<ExecuteOperatorList>() ?? ExecuteOperatorList.Instance)?.Program;

    /// <summary>A new program block of <paramref name="o"/>; a loop starts with its template's count.</summary>
    public ProgramBlock NewBlock(OperatorType o) =>
        FindOperatorButton(o) is LoopOperator loop ? new ProgramBlock(o, loop.LoopNum) : new ProgramBlock(o);
}
