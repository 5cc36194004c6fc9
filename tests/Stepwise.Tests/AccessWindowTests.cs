/*
 * Drives the real game window with clicks and judges it by the colours of grabbed pixels. Each
 * test polls with WaitFor until the expected colour or ring shows, since the window draws in its
 * own time. Near checks a small patch at a known place, while Ring searches the whole picture for
 * the focus ring. The positions hold only for a 1280×720 window.
 */
using static Stepwise.Tests.AppWindow;

namespace Stepwise.Tests;

/// <summary>
/// The settings panel and one-switch play in the real window: the panel opens from the start
/// screen, a choice made there is kept for the next launch, and the ring walks the level screen
/// by itself. Pictures go to STEPWISE_SCREENSHOTS when it is set.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AccessWindowTests : IDisposable
{
    // Where things are at 1280×720 (the canvas is 1920×1080 scaled by two thirds).
    private static readonly Vec2 _settingsButton = new(1153, 360);
    /// <summary>
    /// The Fill points are only looked at, and lie apart from the points that are clicked: this one
    /// is 81 pixels left of the click on the same button.
    /// </summary>
    private static readonly Vec2 _settingsFill = new(1072, 342);
    private static readonly Vec2 _readAloudValue = new(833, 230);
    private static readonly Vec2 _readAloudFill = new(748, 230);
    private static readonly Vec2 _cardFill = new(960, 600);

    /// <summary>
    /// xUnit makes a new instance for each test, so the launches within one test share this folder
    /// while the tests do not share settings.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-access-window-" + Guid.NewGuid().ToString("N"));
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");

    public void Dispose()
    {
        // The games must be stopped before the delete, as a running one could still be using the
        // folder.
        StopApps();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [ScreenFact]
    public void The_settings_panel_opens_from_the_start_screen_and_a_choice_is_there_at_the_next_launch()
    {
        using (var app = StartApp(_data))
        {
            var window = WaitForWindow(app);
            // A grab that gives null counts as not there yet, and the wait goes on.
            Assert.True(WaitFor(() => Grab() is { } px && Near(px, _settingsFill, 0x4B, 0x3F, 0xB8), 20), "the settings button shows at the right edge");
            Click(window, _settingsButton);
            // Two colours are needed: the card shows that the panel is open, the grey that read
            // aloud starts off, so the green below must come from the click.
            Assert.True(WaitFor(() => Grab() is { } px && Near(px, _cardFill, 0xFF, 0xF8, 0xE7) && Near(px, _readAloudFill, 0x5A, 0x5A, 0x6E), 10), "the panel opens with read aloud off");
            Click(window, _readAloudValue);
            Assert.True(WaitFor(() => Grab() is { } px && Near(px, _readAloudFill, 0x1B, 0x6E, 0x45), 10), "read aloud turns on");
            Shot(_shots, "settings");
            // Killed rather than closed, so the choice has to be stored by now and cannot depend
            // on an orderly exit.
            app.Kill();
            app.WaitForExit();
        }

        using (var again = StartApp(_data))
        {
            var window = WaitForWindow(again);
            Assert.True(WaitFor(() => Grab() is { } px && Near(px, _settingsFill, 0x4B, 0x3F, 0xB8), 20), "the settings button shows again");
            Click(window, _settingsButton);
            // No click on read aloud in this launch, so green here can only come from the data
            // folder.
            Assert.True(WaitFor(() => Grab() is { } px && Near(px, _readAloudFill, 0x1B, 0x6E, 0x45), 10), "read aloud is still on");
        }
    }

    [ScreenFact]
    public void With_switch_the_ring_walks_the_level_screen_by_itself()
    {
        using var app = StartApp(_data, "--level", ShippedLevel.Position(8).ToString(System.Globalization.CultureInfo.InvariantCulture), "--switch");
        WaitForWindow(app);
        Assert.True(WaitFor(() => Ring(Grab()) is not null, 20), "a ring shows on the level screen without a key pressed");
        var first = Ring(Grab())!.Value;
        // Compares with the first place found; more than 30 pixels is a real move, not a wobble in
        // the averaged centre.
        Assert.True(WaitFor(() => Ring(Grab()) is { } now && Vec2.Distance(now, first) > 30, 6), "the ring moves on by itself");
        // The palette is taken to be the lower left of the window: below y 560 and left of x 500.
        Assert.True(WaitFor(() => Ring(Grab()) is { } at && at.Y > 560 && at.X < 500, 30), "the ring comes to the palette");
        Shot(_shots, "switch-ring");
    }

    // The centre of the yellow focus ring's pixels, or null when there is none.
    private static Vec2? Ring(byte[]? px)
    {
        if (px is null)
        {
            return null;
        }

        double sx = 0, sy = 0;
        var n = 0;
        // Every second pixel both ways is enough, a quarter of the picture: 640 × 360 = 230,400
        // samples.
        for (var y = 0; y < Height; y += 2)
        {
            for (var x = 0; x < Width; x += 2)
            {
                var i = ((y * Width) + x) * 3;
                // Red near 255, green near 199 and little blue; the blue limit keeps white and
                // pale colours out.
                if (Math.Abs(px[i] - 255) < 12 && Math.Abs(px[i + 1] - 199) < 12 && px[i + 2] < 50)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        // More than 60 samples, roughly 240 real pixels, are needed, so a few yellow specks are no
        // ring. The average of an evenly drawn ring falls in its middle, where no pixel need be
        // yellow.
        return n > 60 ? new Vec2((float)(sx / n), (float)(sy / n)) : null;
    }

    /// <summary>
    /// Looks at a patch reaching 3 pixels each way, for (1072, 342) from 1069 to 1075 across, and
    /// wants more than 30 matches, so a few differing pixels do not matter.
    /// </summary>
    private static bool Near(byte[] px, Vec2 at, int r, int g, int b) => Count(px, (int)at.X - 3, (int)at.X + 3, (int)at.Y - 3, (int)at.Y + 3, r, g, b) > 30;
}
