namespace Stepwise.Game.Game;

/// <summary>
/// The few calls the run makes into parts of the game that are not built yet: the replay
/// recorder, the win panel's level label and the run button. Each one says what it does until
/// the real part is here.
/// </summary>
public sealed partial class MainGame
{
    // No replay recorder in the game yet: it behaves as one with recording switched off.
    private static void EndReplayRecording()
    {
    }

    // With recording switched off the recorder's Play calls back at once.
    private static void PlayReplay(Action callback) => callback();

    // No text labels in the engine yet: the label text is kept for the panel to show once they are.
    private void SetEndPanelLevel(string text) => EndPanelLevelText = text;

    // No button component in the engine yet: nothing to enable.
    private static void EnableRunButton()
    {
    }

    /// <summary>The text the win panel's "Level" label gets (kept here until the engine has labels).</summary>
    public string? EndPanelLevelText { get; private set; }
}
