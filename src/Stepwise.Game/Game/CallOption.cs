namespace Stepwise.Game.Game;

/// <summary>The check points of a run: before a step, after it, and once after the last one.</summary>
public enum CallOption
{
    Before = 0,
    After = 1,
    Final = 2,
}
