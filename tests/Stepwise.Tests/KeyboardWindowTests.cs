using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

using static Stepwise.Tests.AppWindow;
using Stepwise.TestSupport;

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

    private readonly TempGameFolder _folder = new("stepwise-keywindow");
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");

    private string DataDir => _folder.DataPath;

    public void Dispose()
    {
        StopApps();
        _folder.Dispose();
    }

    [ScreenFact]
    public void Levels_one_to_three_are_won_with_key_presses_alone()
    {
        RequireTools();
        using var app = StartApp(DataDir);
        var window = WaitForWindow(app);
        WaitForScreen("the start screen", StartShown);
        PointerAway();
        Keys(window, "Tab");
        WaitForScreen("the focus ring on Play after Tab", PlayRinged, 10);
        Shot(_shots, "focus-ring");
        Keys(window, "Return");

        // Level 1 opens with its guide playing by itself; Escape closes it.
        WaitForScreen("level 1's guide, which plays by itself", GuideShown, 20);
        Keys(window, "Escape");

        // The checker's shortest strips of the first three levels, typed as arrows; Next from the keyboard after each win.
        var programs = PlayThroughTests.Solutions.Take(3).Select(l => Arrows(l.Winning)).ToArray();
        for (var level = 0; level < programs.Length; level++)
        {
            WaitForScreen($"level {level + 1}'s screen", LevelShown);
            Keys(window, [.. programs[level], "Return"]);
            WaitForScreen($"the win panel of level {level + 1} with its Next button", WinReady, 60);
            Key(window, "Tab", "the ring on Next", NextRinged);
            Keys(window, "Return");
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
        var store = new FileSettingsStore(DataDir, new Engine.Logging.EngineLog());
        var staircase = ShippedLevel.Id(10);
        ShippedLevel.Unlock(store, 10);
        store.SetInt(MainGame.CurrentSceneIndexKey, staircase);
        store.SetInt(MainGame.GuideIndexKey, staircase + 1);
        using var app = StartApp(DataDir);
        var window = WaitForWindow(app);
        WaitForScreen("the start screen", StartShown);
        PointerAway();
        Keys(window, "Tab");
        WaitForScreen("the focus ring on Play after Tab", PlayRinged, 10);
        Keys(window, "Return");
        WaitForScreen("level 10's screen", LevelShown);
        // The second L only closes the loop, which shows nothing: it goes with the first count up,
        // which shows. The game takes the keys of one frame in a fixed order, L before +.
        Keys(window, "l", "Up", "Right", "Up", "Left", "l equal", "equal", "equal", "Return");

        // The picture catches the run partway, inside its loop.
        ShotOfTheRun(_shots, "run-loop");
        WaitForScreen("the win panel of level 10 with its Next button", WinReady, 90);
        Shot(_shots, "win-stars");
        Assert.Equal(3, Stored(StarRating.Key(staircase)));

        Tool("kill", "-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(15_000), "the app ends on SIGTERM");
    }

    // A strip of plain blocks as the arrows that type it (the first levels need no loop).
    private static string[] Arrows(IReadOnlyList<Stepwise.LevelSolver.Block> strip) =>
        [.. strip.Select(b => b.Op switch
        {
            OperatorType.Forward => "Up",
            OperatorType.Back => "Down",
            OperatorType.TrunRight => "Right",
            OperatorType.TrunLelt => "Left",
            _ => throw new InvalidOperationException($"the shortest strip {Stepwise.LevelSolver.Block.Describe(strip)} is not plain blocks"),
        })];

    private static void RequireTools()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }
    }

    private int Stored(string key) => new FileSettingsStore(DataDir, new Engine.Logging.EngineLog()).GetInt(key, -1);
}
