using System.Diagnostics;

namespace Stepwise.Tests;

/// <summary>
/// Driving the real app in a window under the virtual X server: start it, find its window,
/// click, drag, grab the screen and count the pixels a player would see.
/// </summary>
internal static class AppWindow
{
    public const int Width = 1280;
    public const int Height = 720;

    // Apps started by a test that failed before closing them; left running, the next window test
    // would find their window instead of its own.
    private static readonly List<Process> _started = [];

    public static Process StartApp(string dataDir, params string[] extra) => StartAppIn(null, dataDir, extra);

    /// <param name="appDir">A copy of the app to start (beside its own assets), or null for the built one.</param>
    public static Process StartAppIn(string? appDir, string dataDir, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(appDir ?? AppContext.BaseDirectory, "Stepwise.dll"));
        foreach (var a in new[] { "--data-dir", dataDir, "--mute", "--size", $"{Width}x{Height}" }.Concat(extra))
        {
            psi.ArgumentList.Add(a);
        }

        var app = Process.Start(psi)!;
        lock (_started)
        {
            _started.Add(app);
        }
        app.ErrorDataReceived += (_, _) => { };
        app.OutputDataReceived += (_, _) => { };
        app.BeginErrorReadLine();
        app.BeginOutputReadLine();
        return app;
    }

    public static string WaitForWindow(Process app)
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

    public static void Click(string window, Vec2 at)
    {
        Move(window, at);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(500);
    }

    public static void Drag(string window, Vec2 from, Vec2 to)
    {
        Move(window, from);
        Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        for (var i = 1; i <= 12; i++)
        {
            Move(window, Vec2.Lerp(from, to, i / 12f));
            Thread.Sleep(35);
        }

        Thread.Sleep(100);
        Tool("xdotool", "mouseup", "1");
        Thread.Sleep(500);
    }

    public static void Move(string window, Vec2 at) =>
        Tool("xdotool", "mousemove", "--window", window, ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static int Count(byte[] px, int x0, int x1, int y0, int y1, int r, int g, int b)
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

    public static byte[]? Grab() =>
        Raw("-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1");

    /// <summary>A 1280x720 picture file's pixels, 3 bytes each, top row first; null when it is not one.</summary>
    public static byte[]? Pixels(string file) => Raw("-i", file);

    // One picture through ffmpeg as RGB bytes; null unless it is the window's size.
    private static byte[]? Raw(params string[] input)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-loglevel", "error" }.Concat(input).Concat(["-f", "rawvideo", "-pix_fmt", "rgb24", "-"]))
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        return ms.Length == Width * Height * 3 ? ms.ToArray() : null;
    }

    public static void Shot(string? dir, string name)
    {
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }

        Directory.CreateDirectory(dir);

        // The pointer out of the picture: a player's finger is not on the screen.
        Tool("xdotool", "mousemove", (Width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1", Path.Combine(dir, name + ".png"));
    }

    /// <summary>
    /// Waits until <paramref name="shown"/> holds on two screen grabs in a row (a panel that slides
    /// or pops in has arrived where the player sees it), or fails naming what was waited for.
    /// </summary>
    public static void WaitForScreen(string what, Func<byte[], bool> shown, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var seen = 0;
        byte[]? last = null;
        while (DateTime.UtcNow < end)
        {
            last = Grab() ?? last;
            seen = last is not null && shown(last) ? seen + 1 : 0;
            if (seen == 2)
            {
                return;
            }

            Thread.Sleep(100);
        }

        Assert.Fail($"waited {seconds} s for {what} to show in the window{SaveForTheFailure(last)}");
    }

    // What the window showed instead, as a picture beside the test's output.
    private static string SaveForTheFailure(byte[]? px)
    {
        if (px is null)
        {
            return " (the screen could not be grabbed)";
        }

        var raw = Path.GetTempFileName();
        var png = Path.Combine(Path.GetTempPath(), $"stepwise-waited-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(raw, px);
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-video_size", $"{Width}x{Height}", "-i", raw, png);
        File.Delete(raw);
        return File.Exists(png) ? $"; it showed {png}" : string.Empty;
    }

    private static readonly (int R, int G, int B) _orange = (194, 65, 12);

    /// <summary>The orange of the Next and Play buttons, as drawn.</summary>
    public static (int R, int G, int B) NextOrange => _orange;
    private static readonly (int R, int G, int B) _teal = (15, 118, 110);
    private static readonly (int R, int G, int B) _cream = (255, 247, 232);

    // The start screen: the orange Play button above the teal Levels one.
    public static bool StartShown(byte[] px) => !Dimmed(px) && Count(px, 480, 800, 355, 445, _orange) > 12000 && Count(px, 480, 800, 485, 565, _teal) > 12000;

    // The start screen with the keyboard's yellow ring around Play.
    public static bool PlayRinged(byte[] px) => StartShown(px) && Count(px, 450, 830, 330, 345, 255, 199, 26) > 1000;

    // The level selection: Back at the top left, the cream page of levels in the middle (its margins, clear of the levels on it).
    public static bool LevelsShown(byte[] px) => !Dimmed(px) && Count(px, 30, 150, 30, 90, _orange) > 4000 && Count(px, 385, 432, 130, 615, _cream) + Count(px, 848, 895, 130, 615, _cream) > 35000;

    // The level screen taking input: the green Run button and the program panel, nothing over them.
    public static bool LevelShown(byte[] px) => !Dimmed(px) && Count(px, 1050, 1240, 545, 670, 21, 128, 61) > 12000 && Count(px, 500, 1000, 500, 700, 247, 245, 232) > 50000;

    // The guide panel: a dimmed screen with the orange Close button under the video.
    public static bool GuideShown(byte[] px) => Dimmed(px) && Count(px, 540, 740, 630, 690, _orange) > 5000;

    // The win panel: a dimmed screen with the teal "Level N" line under the title.
    public static bool WinShown(byte[] px) => Dimmed(px) && Count(px, 460, 820, 318, 350, _teal) > 40;

    // The win panel in place, its orange Next button full size.
    public static bool WinReady(byte[] px) => WinShown(px) && Count(px, 510, 770, 435, 510, _orange) > 12000;

    public static bool Dimmed(byte[] px)
    {
        var i = ((360 * Width) + 40) * 3;
        return px[i] < 110 && px[i + 1] < 130;
    }

    private static int Count(byte[] px, int x0, int x1, int y0, int y1, (int R, int G, int B) c) => Count(px, x0, x1, y0, y1, c.R, c.G, c.B);

    public static bool WaitFor(Func<bool> condition, double seconds)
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

    public static (int Code, string Out) Tool(string file, params string[] args)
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

    /// <summary>Ends every app a test started that is still running; test classes call it when they finish.</summary>
    public static void StopApps()
    {
        lock (_started)
        {
            foreach (var app in _started)
            {
                try
                {
                    if (!app.HasExited)
                    {
                        app.Kill(entireProcessTree: true);
                        app.WaitForExit(5000);
                    }
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
            }

            _started.Clear();
        }
    }
}
