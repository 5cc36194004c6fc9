using System.Diagnostics;
using Stepwise.Engine.Storage;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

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
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-keywindow-" + Guid.NewGuid().ToString("N"));
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");

    public void Dispose()
    {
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
        using var app = StartApp();
        var window = WaitForWindow(app);
        Thread.Sleep(1500);
        Tool("xdotool", "mousemove", (Width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Keys(window, "Tab");
        Shot("focus-ring");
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
        using var app = StartApp();
        var window = WaitForWindow(app);
        Thread.Sleep(1500);
        Tool("xdotool", "mousemove", (Width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Keys(window, "Tab", "Return");
        Thread.Sleep(3000);
        Keys(window, "l", "Up", "Right", "Up", "Left", "l", "equal", "equal", "equal");
        Keys(window, "Return");
        Thread.Sleep(3500);
        Shot("run-loop");
        Assert.True(WaitFor(WinShown, 90), "level 10 is won");
        Thread.Sleep(800);
        Shot("win-stars");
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
    private static bool WinShown() => Grab() is { } px && Count(px, 460, 820, 318, 350, 34, 166, 153) > 40;

    // The guide panel: a dimmed screen with the orange Close button under the video.
    private static bool GuideShown() => Grab() is { } px && px[((360 * Width) + 40) * 3] < 110 && Count(px, 540, 740, 630, 690, 255, 138, 61) > 5000;

    private static void Keys(string window, params string[] keys)
    {
        foreach (var k in keys)
        {
            Tool("xdotool", "key", "--window", window, k);
            Thread.Sleep(450);
        }
    }

    private Process StartApp()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stepwise.dll"));
        foreach (var a in new[] { "--data-dir", _data, "--mute", "--size", $"{Width}x{Height}" })
        {
            psi.ArgumentList.Add(a);
        }

        var app = Process.Start(psi)!;
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        return app;
    }

    private static string WaitForWindow(Process app)
    {
        for (var i = 0; i < 100; i++)
        {
            var r = Tool("xdotool", "search", "--name", "^Stepwise$");
            if (r.Code == 0 && r.Out.Trim().Length > 0)
            {
                return r.Out.Trim().Split('\n')[0];
            }

            Assert.False(app.HasExited, "the app ended before its window opened");
            Thread.Sleep(200);
        }

        throw new TimeoutException("The game's window did not open within 20 s.");
    }

    private static int Count(byte[] px, int x0, int x1, int y0, int y1, int r, int g, int b)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * Width) + x) * 3;
                if (Math.Abs(px[i] - r) < 40 && Math.Abs(px[i + 1] - g) < 40 && Math.Abs(px[i + 2] - b) < 40)
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static byte[]? Grab()
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-loglevel", "error", "-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return ms.Length == Width * Height * 3 ? ms.ToArray() : null;
    }

    private void Shot(string name)
    {
        if (string.IsNullOrEmpty(_shots))
        {
            return;
        }

        Directory.CreateDirectory(_shots);
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1", Path.Combine(_shots, name + ".png"));
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(300);
        }

        return false;
    }

    private static (int Code, string Out) Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, string.Empty);
        }
    }
}
