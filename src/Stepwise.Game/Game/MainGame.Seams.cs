using Stepwise.Game.Extras;

namespace Stepwise.Game.Game;

/// <summary>The run's calls into the replay recorder and the win panel's label, in one place.</summary>
public sealed partial class MainGame
{
    private static void EndReplayRecording() => Record.Instance?.EndRecord();

    // Without a recorder the failure panel comes at once, as with recording switched off.
    private static void PlayReplay(Action callback)
    {
        if (Record.Instance is { } record)
        {
            record.Play(callback);
        }
        else
        {
            callback();
        }
    }

    // "Level " and the level's number, from the text tables, so it follows a change of language.
    private void SetEndPanelLevel(int number)
    {
        if (MainUi?.EndPanel?.Find("Level")?.GetComponent<Label>() is { } label)
        {
            label.SetKey(TextKeys.WinLevel, number);
            EndPanelLevelText = label.Text;
        }
        else
        {
            EndPanelLevelText = World.Texts.Format(TextKeys.WinLevel, number);
        }
    }

    private void EnableRunButton()
    {
        if (MainUi?.ExecuteBtn is { } button)
        {
            button.Enabled = true;
        }
    }

    /// <summary>The text last written into the win panel's "Level" label.</summary>
    public string? EndPanelLevelText { get; private set; }
}
