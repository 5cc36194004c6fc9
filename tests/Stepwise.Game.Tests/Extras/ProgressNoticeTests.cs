/*
 * Damages the settings file on disk before the game starts, then plays through the start screen to
 * see the result. The test writes two saves with a store of its own on the fixture's data path, so
 * that the main file and its backup hold different levels, and cuts the main file short. Only then
 * does it start the game, which reads that folder.
 */
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Game.Game;
using Stepwise.Game.Tests.Game;

namespace Stepwise.Game.Tests.Extras;

/// <summary>A damaged progress file, as the player meets it: what the game keeps and what the start screen says, once.</summary>
public sealed class ProgressNoticeTests : IDisposable
{
    private static readonly string[] _lane = ["E", ".", "S"];

    private readonly FlowFixture _f = new();

    public ProgressNoticeTests()
    {
        // Four levels make both saved indexes, 2 and 3, valid, so the level shown depends on which
        // file was read.
        for (var i = 0; i < 4; i++)
        {
            _f.AddLevel("max=4 ops=Forward", _lane);
        }
    }

    public void Dispose() => _f.Dispose();

    private string SettingsFile => Path.Combine(_f.DataPath, FileSettingsStore.DefaultFileName);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_file_is_said_once_on_the_start_screen_and_the_backup_progress_is_played_on(bool withBackup)
    {
        var store = new FileSettingsStore(_f.DataPath, new EngineLog());
        store.SetInt(MainGame.WinIndexKey, 2);
        Assert.True(store.Flush());
        // The second flush leaves the first save as the backup: index 2 there, index 3 in the main
        // file.
        store.SetInt(MainGame.WinIndexKey, 3);
        Assert.True(store.Flush());
        if (!withBackup)
        {
            File.Delete(store.BackupPath);
        }

        var good = File.ReadAllBytes(SettingsFile);
        File.WriteAllBytes(SettingsFile, good[..(good.Length / 2)]);

        _f.Start();

        var notice = _f.Find(_f.Ui.StartPanel, "Notice");
        Assert.True(notice.ActiveInHierarchy);
        var text = _f.LabelText(notice, "Text");
        Assert.Equal(_f.World.Settings.Notice, text);
        Assert.Contains(withBackup ? "so we went back to the copy saved just before it" : "so we started again", text, StringComparison.Ordinal);
        Assert.Contains("settings.damaged-", text, StringComparison.Ordinal);
        Assert.Single(_f.Host.Messages, m => m.Type == LogType.Warning && m.Text.Contains("settings file", StringComparison.Ordinal));

        // Play goes on where the backup left the player (level 3), or at level 1.
        _f.Tap(_f.Ui.StartPanel, "StartBtn");
        // Labels count from 1, so the backup's index 2 reads LEVEL 3; LEVEL 4 would mean the
        // damaged file was used.
        Assert.Equal(withBackup ? "LEVEL 3" : "LEVEL 1", _f.LabelText(_f.Ui.MainPanel, "Level_text"));

        // Back on the start screen, nothing is said again.
        _f.Tap(_f.Ui.MainPanel, "ExitBtn");
        Assert.True(_f.Ui.StartPanel!.ActiveSelf);
        // The start panel is active again, so a hidden notice is not just the effect of a hidden
        // parent.
        Assert.False(notice.ActiveInHierarchy);
    }

    [Fact]
    public void A_good_file_says_nothing()
    {
        _f.Store(MainGame.WinIndexKey, 1);
        _f.Start();
        Assert.False(_f.Find(_f.Ui.StartPanel, "Notice").ActiveInHierarchy);
    }
}
