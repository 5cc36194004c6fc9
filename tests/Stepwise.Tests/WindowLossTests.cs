using System.Diagnostics;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;

namespace Stepwise.Tests;

/// <summary>The window goes away without a quit: the play time is stored all the same.</summary>
[Collection(GameCollection.Name)]
public sealed class WindowLossTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stepwise-loss-");

    public void Dispose()
    {
        AppWindow.StopApps();
        _dir.Delete(recursive: true);
    }

    [ScreenFact]
    public void The_window_killed_by_the_window_manager_keeps_the_play_time()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var played = Stopwatch.StartNew();
        var app = AppWindow.StartApp(data);
        var window = AppWindow.WaitForWindow(app);

        // Played from the start screen on, far less than the clock's own store interval.
        AppWindow.WaitForScreen("the start screen", AppWindow.StartShown);
        var onScreen = Stopwatch.StartNew();
        Assert.True(GameTimer.SaveInterval > 6f);

        // What a window manager's "kill" does: the X server drops the game's connection.
        AppWindow.Tool("xdotool", "windowkill", window);
        var shown = (float)onScreen.Elapsed.TotalSeconds;
        Assert.True(app.WaitForExit(20_000), "the game did not end when its window was killed");

        // At least the time the start screen was up before the kill, at most the app's whole life.
        var store = new FileSettingsStore(data, new EngineLog());
        var seconds = store.GetFloat(GameTimer.TimerKey, -1f);
        Assert.InRange(seconds, shown - 0.1f, (float)played.Elapsed.TotalSeconds + 1f);
    }
}
