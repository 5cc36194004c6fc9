namespace Stepwise.Game.Game;

/// <summary>One entry of a flattened program. The run reads nothing of an entry but its operator.</summary>
public interface IOperatorStep
{
    OperatorType Operator { get; }
}
