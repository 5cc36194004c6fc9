/*
 * Drives the settings panel through taps and key presses in headless game sessions, then compares
 * the labels shown with the values in the settings store and their effect on the ring and the
 * sound device. Each test starts a session on its own data folder and goes through Open, which
 * brings up the panel and returns the card that row paths such as "Sound/Value" start from. What
 * is kept between sessions is checked by starting a second one on the same folder.
 */
using Stepwise.Engine.Input;
using Stepwise.Game.Access;

namespace Stepwise.Tests;

/// <summary>The settings panel on the shipped start screen, tapped as a player taps it; what it shows and what it keeps.</summary>
[Collection(GameCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a fresh folder and starts from
    /// default settings.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // DirectoryNotFoundException is an IOException, so a folder that was never created
            // passes quietly too.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    /// <summary>
    /// Sound starts on, so its tap stores 0; the others start off and store 1. Reading with -1 as
    /// the fallback tells a missing key from a stored 0.
    /// </summary>
    [Theory]
    [InlineData("Sound", AccessSettings.SoundKey, "On", "Off", 0)]
    [InlineData("ReadAloud", AccessSettings.ReadAloudKey, "Off", "On", 1)]
    [InlineData("Switch", AccessSettings.SwitchKey, "Off", "On", 1)]
    [InlineData("Calm", AccessSettings.CalmKey, "Off", "On", 1)]
    public void A_tap_on_a_row_turns_its_choice_says_so_and_keeps_it_for_the_next_session(string row, string key, string before, string after, int stored)
    {
        using (var s = new GameSession(_data))
        {
            var card = Open(s);
            Assert.Equal(before, s.Label(card, row + "/Value/Text"));
            s.Tap(card, row + "/Value");
            Assert.Equal(after, s.Label(card, row + "/Value/Text"));
            Assert.Equal(stored, s.World.Settings.GetInt(key, -1));
            s.Quit();
        }

        // The first session is disposed by now, so the label can only come from what it left in
        // the folder.
        using var again = new GameSession(_data);
        Assert.Equal(after, again.Label(Open(again), row + "/Value/Text"));
    }

    [Fact]
    public void The_ring_pace_steps_by_a_tenth_within_its_bounds_and_the_ring_follows_it()
    {
        using var s = new GameSession(_data);
        var card = Open(s);
        s.Tap(card, "Switch/Value");
        Assert.Equal(1.5f, s.World.Focus.ScanSeconds);
        // At a tenth a tap, seven taps take 1.5 to 0.8 and the other five push against the bound.
        // Back up, 22 of the 30 taps reach 3.
        for (var i = 0; i < 12; i++)
        {
            s.Tap(card, "SwitchSpeed/Faster");
        }

        Assert.Equal(AccessSettings.MinSwitchSeconds, s.World.Focus.ScanSeconds);
        Assert.Equal("Ring moves every 0.8 s", s.Label(card, "SwitchSpeed/Name"));
        for (var i = 0; i < 30; i++)
        {
            s.Tap(card, "SwitchSpeed/Slower");
        }

        Assert.Equal(AccessSettings.MaxSwitchSeconds, s.World.Settings.GetFloat(AccessSettings.SwitchSecondsKey));
        Assert.Equal(3f, s.World.Focus.ScanSeconds);
    }

    [Fact]
    public void Escape_closes_the_panel_the_sound_choice_mutes_the_device_and_the_language_button_switches_the_panel()
    {
        using var s = new GameSession(_data);
        var card = Open(s);
        // Labels are in Chinese from here on, while the object paths stay the same.
        s.Tap(card, "Language/Value");
        Assert.Equal("语言", s.Label(card, "Language/Name"));
        Assert.Equal("开", s.Label(card, "Sound/Value/Text"));
        s.Tap(card, "Sound/Value");
        Assert.True(s.World.AudioDevice.Muted);
        s.Host.PressKey(Key.Escape);
        s.Host.RunSeconds(0.4);
        Assert.False(card.ActiveInHierarchy);
        Assert.True(s.Ui.StartPanel!.ActiveSelf);
    }

    [Fact]
    public void The_command_line_turns_a_choice_on_for_the_session_without_storing_it()
    {
        using var s = new GameSession(_data);
        var access = AccessSettings.Of(s.World);
        access.Force(readAloud: true, oneSwitch: true, calm: true);
        s.Host.Frames(2);
        Assert.True(access.ReadAloud && access.Switch && access.Calm);
        Assert.Equal(1.5f, s.World.Focus.ScanSeconds);
        Assert.False(s.World.Settings.HasKey(AccessSettings.ReadAloudKey) || s.World.Settings.HasKey(AccessSettings.SwitchKey) || s.World.Settings.HasKey(AccessSettings.CalmKey));

        // The panel can still turn a forced choice off.
        var card = Open(s);
        // With nothing stored, the tap must start from the forced value: on becomes off.
        s.Tap(card, "Calm/Value");
        Assert.False(access.Calm);
    }

    /// <summary>
    /// Needs the start panel showing, since its button is what gets tapped.
    /// </summary>
    private static Engine.Scene.GameObject Open(GameSession s)
    {
        s.Tap(s.Ui.StartPanel, Game.Access.SettingsPanel.ButtonName);
        var panel = s.World.FindComponent<AccessFeatures>()!.Panel!.Root!;
        Assert.True(panel.ActiveInHierarchy, "the settings panel opens");
        return panel.Find("Card")!;
    }
}
