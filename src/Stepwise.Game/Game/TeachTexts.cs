namespace Stepwise.Game.Game;

/// <summary>
/// The words the game says to explain a run and to help: why a run failed, where, and how long a
/// winning program was. Each is a key of the text tables, so a label shows it in the language
/// chosen and follows a change of language; the buttons' own labels name their keys in the main scene.
/// </summary>
public static class TeachTexts
{
    /// <summary>The key of why the run failed, for a six-year-old.</summary>
    public static string ReasonKey(FailReason reason) => reason switch
    {
        FailReason.OffTheEdge => TextKeys.FailOffTheEdge,
        FailReason.Bumped => TextKeys.FailBumped,
        FailReason.OutOfSteps => TextKeys.FailOutOfSteps,
        FailReason.ThroughGate => TextKeys.FailThroughGate,
        FailReason.EmptyProgram => TextKeys.FailEmptyProgram,
        _ => TextKeys.FailHint,
    };

    /// <summary>Shows why the run failed.</summary>
    public static void ShowReason(Label label, FailReason reason) => label.Key = ReasonKey(reason);

    /// <summary>Shows where it happened: "at step 4" (1-based), or after the last step when the steps ran out; nothing for an empty program.</summary>
    public static void ShowWhere(Label label, FailReason reason, int stepIndex)
    {
        switch (reason)
        {
            case FailReason.EmptyProgram or FailReason.None:
                label.Text = string.Empty;
                break;
            case FailReason.OutOfSteps:
                label.SetKey(TextKeys.FailAfterStep, stepIndex + 1);
                break;
            default:
                label.SetKey(TextKeys.FailAtStep, stepIndex + 1);
                break;
        }
    }

    /// <summary>Shows the win panel's line: the slots used against the shortest program's.</summary>
    public static void ShowSlots(Label label, int used, int shortest)
    {
        if (used > shortest)
        {
            label.SetKey(TextKeys.WinSlotsMore, used, shortest);
        }
        else
        {
            label.SetKey(used == 1 ? TextKeys.WinSlotsBestOne : TextKeys.WinSlotsBest, used);
        }
    }
}
