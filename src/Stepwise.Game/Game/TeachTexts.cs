using System.Globalization;
using Stepwise.Game.Level;

namespace Stepwise.Game.Game;

/// <summary>
/// The words the game says to explain a run and to help: why a run failed, where, and how long a
/// winning program was. Kept together so they can be told in another language in one place; the
/// buttons' own labels live in the main scene.
/// </summary>
public static class TeachTexts
{
    /// <summary>Why the run failed, for a six-year-old.</summary>
    public static string Reason(FailReason reason) => reason switch
    {
        FailReason.OffTheEdge => "You fell off the edge!",
        FailReason.Bumped => "Bump! You walked into a wall or a block.",
        FailReason.OutOfSteps => "The steps ran out before the goal.",
        FailReason.ThroughGate => "You fell through an open gate!",
        FailReason.EmptyProgram => "Put some blocks in your program first.",
        _ => "Change the steps and try once more.",
    };

    /// <summary>Where it happened: "at step 4" (1-based), or after the last step when the steps ran out; empty for an empty program.</summary>
    public static string Where(FailReason reason, int stepIndex) => reason switch
    {
        FailReason.EmptyProgram or FailReason.None => string.Empty,
        FailReason.OutOfSteps => "after step " + Number(stepIndex + 1),
        _ => "at step " + Number(stepIndex + 1),
    };

    /// <summary>The win panel's line: the slots used against the shortest program's.</summary>
    public static string Slots(int used, int shortest) => used <= shortest
        ? "You used " + SlotCount(used) + ". That is the shortest!"
        : "You used " + SlotCount(used) + ". The shortest uses " + Number(shortest) + ".";

    private static string SlotCount(int n) => Number(n) + (n == 1 ? " slot" : " slots");

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
