using Stepwise.Engine.UI;
using Stepwise.Game.Extras;

namespace Stepwise.Game.Game;

/// <summary>
/// The run's calls into the replay recorder, the win panel's level label and the run button.
/// A scene without a recorder behaves as one with recording switched off.
/// </summary>
public sealed partial class MainGame
{
    private static void EndReplayRecording() => Record.Instance?.EndRecord();

    private static void PlayReplay(Action callback)
    {
        if (Record.Instance is { } recorder)
        {
            recorder.Play(callback);
        }
        else
        {
            callback();
        }
    }

    private void SetEndPanelLevel(string text)
    {
        EndPanelLevelText = text;
        if (MainUi?.EndPanel?.Find("Level")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    private void EnableRunButton()
    {
        if (MainUi?.ExecuteBtn is { } button)
        {
            button.Enabled = true;
        }
    }

    /// <summary>The text the win panel's "Level" label got last.</summary>
    public string? EndPanelLevelText { get; private set; }
}
