using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Game.Extras;

/// <summary>
/// Tells the player, once, in plain words, what the settings store had to do with the progress
/// file it found (went back to the backup, started again, cannot store). It shows on the start
/// screen the first time that screen is up and not again after the player has left it.
/// </summary>
public sealed class ProgressNotice : Component
{
    private bool _seen;

    /// <summary>The words shown; empty when there is nothing to say.</summary>
    public string Text { get; private set; } = string.Empty;

    protected override void Created()
    {
        Text = World.Settings.Notice ?? string.Empty;
        if (GameObject.Find("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = Text;
        }

        GameObject.SetActive(Text.Length > 0);
    }

    protected override void Shown()
    {
        if (_seen)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void Hidden() => _seen = true;
}
