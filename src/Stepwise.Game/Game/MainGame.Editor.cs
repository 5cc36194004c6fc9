using Stepwise.Engine.Scene;
using Stepwise.Game.Editor;

namespace Stepwise.Game.Game;

/// <summary>The controller's side of the program editor: the template blocks and the strip's slot sums.</summary>
public sealed partial class MainGame
{
    /// <summary>The template block of <paramref name="o"/>, or null when there is none.</summary>
    public OperatorData? FindOperatorButton(OperatorType o)
    {
        for (var i = 0; i < _operatorButtons.Count; i++)
        {
            if (_operatorButtons[i] is { } b && b.Operator == o)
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
    public int GetAllOperatorLength() => SumStrip(real: false);

    /// <summary>The same sum over the blocks' real lengths, where an empty loop counts one slot.</summary>
    public int GetAllOperatorRealLength() => SumStrip(real: true);

    private int SumStrip(bool real)
    {
        var strip = MainUi?.ExecuteOperatorList ?? ExecuteOperatorList.Instance?.GameObject;
        if (strip is null)
        {
            return 0;
        }

        var sum = 0;
        for (var i = 0; i < strip.ChildCount; i++)
        {
            if (strip.GetChild(i).GetComponent<OperatorData>() is { } od)
            {
                sum += real ? od.RealLength : od.Length;
            }
        }

        return sum;
    }
}
