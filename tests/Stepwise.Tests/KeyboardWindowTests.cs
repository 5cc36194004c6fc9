using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

using static Stepwise.Tests.AppWindow;

namespace Stepwise.Tests;

/// <summary>
/// The real app in a real window played with xdotool key presses only: the focus ring on the
/// start screen, the first three levels won, a loop built and run from the keyboard, the win
/// panel's stars. With
/// STEPWISE_SCREENSHOTS set to a folder, it saves a picture of each of those there.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class KeyboardWindowTests : IDisposable
{

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-keywindow-" + Guid.NewGuid().ToString("N"));
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");

    public void Dispose()
    {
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
    public void Levels_one_to_three_are_won_with_key_presses_alone()
    {
        RequireTools();
        using var app = StartApp(_data);
        var window = WaitForWindow(app);
        Thread.Sleep(1500);
        Tool("xdotool", "mousemove", (Width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Keys(window, "Tab");
        Shot(_shots, "focus-ring");
        Keys(window, "Return");

        // Level 1 opens with its guide playing by itself; Escape closes it.
        Assert.True(WaitFor(GuideShown, 20), "level 1's guide plays by itself");
        Keys(window, "Escape");

        // The checker's shortest strips of the first three levels, typed as arrows; Next from the keyboard after each win.
        string[][] programs =
        [
            ["Up", "Up", "Up"],
            ["Up", "Up", "Up", "Right", "Up", "Up"],
            ["Left", "Up", "Up", "Right", "Up", "Up"],
        ];
        for (var level = 0; level < programs.Length; level++)
        {
            Thread.Sleep(3000);
            Keys(window, programs[level]);
            Keys(window, "Return");
            Assert.True(WaitFor(WinShown, 60), $"level {level + 1} is won");
            Thread.Sleep(1000);
            Keys(window, "Tab", "Return");
            Assert.True(WaitFor(() => Stored(MainGame.WinIndexKey) == level + 1, 10), $"Next after level {level + 1} stores the progress");
            Assert.Equal(3, Stored(StarRating.Key(level)));
        }

        Tool("kill", "-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(15_000), "the app ends on SIGTERM");
    }

    [ScreenFact]
    public void A_staircase_loop_is_typed_run_at_double_speed_and_earns_three_stars()
    {
        RequireTools();

        // Progress as far as level 10, whose shortest strip is 5×(F R F L).
        var store = new FileSettingsStore(_data, new Engine.Logging.EngineLog());
        store.SetInt(MainGame.WinIndexKey, 9);
        store.SetInt(MainGame.CurrentSceneIndexKey, 9);
        store.SetInt(MainGame.GuideIndexKey, 10);
        using var app = StartApp(_data);
        var window = WaitForWindow(app);
        Thread.Sleep(1500);
        Tool("xdotool", "mousemove", (Width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Keys(window, "Tab", "Return");
        Thread.Sleep(3000);
        Keys(window, "l", "Up", "Right", "Up", "Left", "l", "equal", "equal", "equal");
        Keys(window, "Return");
        Thread.Sleep(3500);
        Shot(_shots, "run-loop");
        Assert.True(WaitFor(WinShown, 90), "level 10 is won");
        Thread.Sleep(800);
        Shot(_shots, "win-stars");
        Assert.Equal(3, Stored(StarRating.Key(9)));

        Tool("kill", "-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(15_000), "the app ends on SIGTERM");
    }

    private static void RequireTools()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }
    }

    private int Stored(string key) => new FileSettingsStore(_data, new Engine.Logging.EngineLog()).GetInt(key, -1);

    // The win panel: a dimmed screen with the teal "Level 1" line under the title.
    private static bool WinShown() => Grab() is { } px && Count(px, 460, 820, 318, 350, 15, 118, 110) > 40;

    // The guide panel: a dimmed screen with the orange Close button under the video.
    private static bool GuideShown() => Grab() is { } px && px[((360 * Width) + 40) * 3] < 110 && Count(px, 540, 740, 630, 690, 194, 65, 12) > 5000;

    private static void Keys(string window, params string[] keys)
    {
        foreach (var k in keys)
        {
            Tool("xdotool", "key", "--window", window, k);
            Thread.Sleep(450);
        }
    }

}
