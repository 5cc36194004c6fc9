using Stepwise.Engine.Storage;

namespace Stepwise.Game.Extras;

/// <summary>
/// Tells the player, once, in plain words, what the settings store had to do with the progress
/// file it found (went back to the backup, started again, cannot store). It shows on the start
/// screen the first time that screen is up and not again after the player has left it.
/// </summary>
public sealed class ProgressNotice : Component
{
    private bool _seen;

    /// <summary>The words shown (in the language shown when the screen came up); empty when there is nothing to say.</summary>
    public string Text { get; private set; } = string.Empty;

    protected override void Created()
    {
        var label = GameObject.Find("Text")?.GetComponent<Label>();
        if (World.Settings is FileSettingsStore { Notice: not null } store)
        {
            // In the words of the language shown, following it when it changes; the paths stay as they are.
            var (key, path) = (store.Recovered, store.SetAsidePath) switch
            {
                (true, { } aside) => (TextKeys.NoticeBackupKept, aside),
                (false, { } aside) => (TextKeys.NoticeRestartKept, aside),
                (true, null) => (TextKeys.NoticeBackupInTheWay, store.FilePath),
                _ => (TextKeys.NoticeRestartInTheWay, store.FilePath),
            };
            label?.SetKey(key, path);
            Text = label?.Text ?? World.Texts.Format(key, path);
        }
        else
        {
            Text = World.Settings.Notice ?? string.Empty;
            if (label is not null)
            {
                label.Text = Text;
            }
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
