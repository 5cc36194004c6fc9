using System.Globalization;
using System.Text.Json.Nodes;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.TestSupport;
using static Stepwise.Tests.AppWindow;

namespace Stepwise.Tests;

/// <summary>
/// "My block" in the real app in a real window, typed with xdotool key presses: a copy of the app
/// whose staircase level (level 10) offers "My block" instead of the loop, won by a "My block" of
/// one stair and five star blocks. With STEPWISE_SCREENSHOTS set, it saves both strips, the
/// keyboard on "My block" and a run ringed inside it.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RoutineWindowTests : IDisposable
{
    private readonly TempGameFolder _folder = new("stepwise-routinewindow");
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");

    public void Dispose()
    {
        StopApps();
        _folder.Dispose();
    }

    [ScreenFact]
    public void The_staircase_is_won_through_My_block_with_key_presses_alone()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }

        var app = AppWithRoutineStaircase();
        var store = new FileSettingsStore(_folder.DataPath, new Engine.Logging.EngineLog());
        var staircase = ShippedLevel.Id(10);
        ShippedLevel.Unlock(store, 10);
        store.SetInt(MainGame.CurrentSceneIndexKey, staircase);
        store.SetInt(MainGame.GuideIndexKey, staircase + 1);
        using var process = StartAppIn(app, _folder.DataPath);
        var window = WaitForWindow(process);
        WaitForScreen("the start screen", StartShown);
        PointerAway();
        Keys(window, "Tab", "Return");
        WaitForScreen("level 10's screen", LevelShown);
        WaitForScreen("the \"My block\" panel", RoutineShown);

        // M puts the keys on "My block": one stair, then back to the program for five star blocks.
        Keys(window, "m", "Up", "Right");
        Shot(_shots, "my-block-keys");
        Keys(window, "Up", "Left", "m", "s", "s", "s", "s", "s");
        Shot(_shots, "my-block-strips");
        Keys(window, "Return");

        // The picture catches the run partway, inside "My block".
        ShotOfTheRun(_shots, "my-block-run");
        WaitForScreen("the win panel of level 10 with its Next button", WinWithNext, 90);

        // Rated by both strips together: 5 + 4 slots against the shipped staircase's 5 is one star.
        Assert.Equal(1, Stored(StarRating.Key(staircase)));
        Key(window, "Tab", "the ring on Next", px => WinWithNext(px) && NextRingShown(px));
        Keys(window, "Return");
        Assert.True(WaitFor(() => Stored(MainGame.WinIndexKey) == staircase + 1, 10), "Next after the win stores the progress");

        Tool("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));
        Assert.True(process.WaitForExit(15_000), "the app ends on SIGTERM");
    }

    [ScreenFact]
    public void After_two_failed_runs_a_hint_ghost_shows_in_My_block_and_a_click_puts_the_block_there()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }

        var app = AppWithRoutineStaircase();
        var store = new FileSettingsStore(_folder.DataPath, new Engine.Logging.EngineLog());
        store.SetInt(MainGame.WinIndexKey, 9);
        store.SetInt(MainGame.CurrentSceneIndexKey, 9);
        store.SetInt(MainGame.GuideIndexKey, 10);
        using var process = StartAppIn(app, _folder.DataPath);
        var window = WaitForWindow(process);
        WaitForScreen("the start screen", StartShown);
        PointerAway();
        Keys(window, "Tab", "Return");
        WaitForScreen("level 10's screen", LevelShown);
        WaitForScreen("the \"My block\" panel", RoutineShown);

        // Half a stair in "My block" and one star block: right so far, the stair not finished.
        Keys(window, "m", "Up", "Right", "m", "s");
        var before = Grab()!;
        for (var run = 1; run <= 2; run++)
        {
            Keys(window, "Return");
            WaitForScreen($"the failure panel of run {run}", SkyDimmed, 90);

            // The ring starts on "Fix my program": Return keeps the program.
            Keys(window, "Return");
            WaitForScreen($"the level again after run {run}", px => !SkyDimmed(px) && RoutineShown(px));
        }

        // The hint button at the top; the ghost of the stair's next forward step in "My block"'s third slot.
        Click(window, new Vec2(900, 65));
        WaitForScreen("a ghost block in \"My block\"'s third slot", px => Changed(before, px, _thirdRoutineSlot) > 400);
        Shot(_shots, "hint-my-block");
        var ghost = Grab()!;

        Click(window, new Vec2(204, 424));
        WaitForScreen("the block put in \"My block\"", px => Changed(ghost, px, _thirdRoutineSlot) > 400);

        // "My block" finished by hand, a wrong forward step after the star block: the next hint's
        // ghost, a star block, hovers over that step in the program strip.
        Keys(window, "m", "Left", "m", "Up");
        before = Grab()!;
        Click(window, new Vec2(900, 65));
        WaitForScreen("a ghost over the program's second block", px => Changed(before, px, _overSecondBlock) > 300);
        Shot(_shots, "hint-my-block-lifted");
        Tool("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));
        Assert.True(process.WaitForExit(15_000), "the app ends on SIGTERM");
    }

    // "My block"'s third slot on screen (x0, x1, y0, y1).
    private static readonly (int X0, int X1, int Y0, int Y1) _thirdRoutineSlot = (174, 234, 394, 454);

    // Above the program strip's second slot, below the "My block" panel: where a ghost over the child's block shows.
    private static readonly (int X0, int X1, int Y0, int Y1) _overSecondBlock = (104, 160, 476, 514);

    // The usual dim probe sits on the "My block" panel here; the sky right of the board is dimmed too.
    private static bool WinWithNext(byte[] px) => SkyDimmed(px) && Count(px, 510, 770, 435, 510, NextOrange.R, NextOrange.G, NextOrange.B) > 12000;

    private static bool SkyDimmed(byte[] px)
    {
        var i = ((300 * Width) + 1100) * 3;
        return px[i] < 110 && px[i + 1] < 130;
    }

    private int Stored(string key) => new FileSettingsStore(_folder.DataPath, new Engine.Logging.EngineLog()).GetInt(key, -1);

    // The panel's title above the dock, in the star block's pink.
    private static bool RoutineShown(byte[] px) => !SkyDimmed(px) && Count(px, 20, 130, 358, 382, 0xD6, 0x33, 0x6C) > 150;

    // A copy of the app beside a copy of its assets, where the staircase gives four "My block" slots and the star block in place of the loop.
    private string AppWithRoutineStaircase()
    {
        var app = Path.Combine(_folder.Root, "app");
        TempGameFolder.CopyTree(AppContext.BaseDirectory, app);
        // The whole assets folder: the fonts live beside Resources, and without them the copy draws in the fallback font.
        TempGameFolder.CopyTree(AppInfo.FindAssetsRoot(), Path.Combine(app, "assets"));
        var resources = Path.Combine(app, "assets", "Resources");
        var file = Path.Combine(resources, "Prefabs", "Levels", "Level_10.scene.json");
        var level = JsonNode.Parse(File.ReadAllText(file))!;
        var fields = level["roots"]![0]!["components"]![0]!["fields"]!;
        fields["_maxStep"] = 5;
        fields["_routineStep"] = 4;
        fields["_operators"] = new JsonArray("Forward", "TrunRight", "TrunLelt", "Call");
        File.WriteAllText(file, level.ToJsonString());
        return app;
    }
}
