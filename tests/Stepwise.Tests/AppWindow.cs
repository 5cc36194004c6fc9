using System.Diagnostics;
using Stepwise.TestSupport;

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
        var window = string.Empty;
        Wait.Until(() =>
        {
            var r = Tool("xdotool", "search", "--name", "^Stepwise$");
            window = r.Code == 0 ? r.Out.Trim().Split('\n')[0] : string.Empty;
            return window.Length > 0 || app.HasExited;
        }, TimeSpan.FromSeconds(20), "the game's window to open", TimeSpan.FromMilliseconds(50));
        Assert.False(window.Length == 0, "the app ended before its window opened");
        return window;
    }

    /// <summary>A tap: pressed for a tap's length and let go; returns once the window shows that it was taken.</summary>
    public static void Click(string window, Vec2 at)
    {
        Move(window, at);
        var before = GrabNow();
        Tool("xdotool", "mousedown", "1");
        HoldForATap();
        Tool("xdotool", "mouseup", "1");
        // A button wobbles where it was tapped; anything else shows its change as keys do.
        WaitForChange(before, $"the tap at {at} to show in the window", (a, b) => Changed(a, b, Around(at)) > 60 || Shows(a, b));
    }

    /// <summary>
    /// A drag from <paramref name="from"/> to <paramref name="to"/>: let go once the window shows the
    /// block under the pointer there; returns once it shows the drop.
    /// </summary>
    public static void Drag(string window, Vec2 from, Vec2 to)
    {
        Move(window, from);
        var before = GrabNow();
        Tool("xdotool", "mousedown", "1");
        HoldForATap();
        for (var i = 1; i <= 12; i++)
        {
            Move(window, Vec2.Lerp(from, to, i / 12f));
        }

        bool There(byte[] a, byte[] b) => Changed(a, b, Around(to)) > 400;
        var carried = WaitForChange(before, $"the block dragged from {from} to show under the pointer at {to}", There);
        Tool("xdotool", "mouseup", "1");
        WaitForChange(carried, $"the drop at {to} to show", There);
    }

    /// <summary>
    /// Types <paramref name="keys"/> one at a time, as a child does: each key is taken, and shows,
    /// before the next one comes (two keys in one frame would count as one, or in another order).
    /// An entry of several keys ("l equal") is typed at once and shows once: for a key that shows
    /// nothing by itself, typed with the next one.
    /// </summary>
    public static void Keys(string window, params string[] keys)
    {
        // What a key changes it changes in the frame that takes it (no block or ring slides into
        // place), so the picture that showed one key is the one the next key must change.
        KeyboardTo(window);
        var before = GrabNow();
        foreach (var key in keys)
        {
            Tool("xdotool", ["key", "--window", window, .. key.Split(' ')]);
            before = WaitForChange(before, $"the key {key} to show in the window", Shows);
        }
    }

    /// <summary>
    /// Sends one key whose effect may be on the screen already (Tab onto the only button there):
    /// waits for the picture it must leave instead of for a change.
    /// </summary>
    public static void Key(string window, string key, string what, Func<byte[], bool> shown)
    {
        KeyboardTo(window);
        Tool("xdotool", "key", "--window", window, key);
        WaitForScreen(what, shown, 10);
    }

    // With no window manager the keyboard stays where the last window left it: given to this one
    // when it does not have it (a focus change is an event the game answers, so only then).
    private static void KeyboardTo(string window)
    {
        if (Tool("xdotool", "getwindowfocus").Out.Trim() == window)
        {
            return;
        }

        Wait.Until(() =>
        {
            Tool("xdotool", "windowfocus", window);
            return Tool("xdotool", "getwindowfocus").Out.Trim() == window;
        }, TimeSpan.FromSeconds(10), "the game's window to take the keyboard", TimeSpan.FromMilliseconds(50));
    }

    /// <summary>The pointer to the window's bottom right corner, clear of everything on it; returns once it is there.</summary>
    public static void PointerAway() =>
        Tool("xdotool", "mousemove", "--sync", (Width - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (Height - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void Move(string window, Vec2 at) =>
        Tool("xdotool", "mousemove", "--sync", "--window", window, ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture));

    // The app reads the mouse button once a frame, so a press must outlast a frame; and a block in
    // the strip held for 0.3 s is taken away. The press lasts a child's tap, between the two: a pause
    // of the gesture itself, which nothing on the screen marks before the button is let go.
    private static void HoldForATap()
    {
#pragma warning disable RS0030
        Thread.Sleep(120);
#pragma warning restore RS0030
    }

    // Grabs until the window shows a change from before; the picture that showed it.
    private static byte[] WaitForChange(byte[] before, string what, Func<byte[], byte[], bool> shows)
    {
        var now = before;
        if (!Wait.For(() => shows(before, now = GrabNow()), TimeSpan.FromSeconds(10)))
        {
            Assert.Fail($"waited 10 s for {what}{SaveForTheFailure(now)}");
        }

        return now;
    }

    // A change the player sees: a few pixels in the dock (blocks, counts), or many anywhere (a
    // ring, a panel). The explorer's idle sway on the board changes a few hundred at most; the
    // start screen's play time, which ticks by itself, does not count.
    private static bool Shows(byte[] before, byte[] now)
    {
        var ticking = Changed(before, now, _playTime);
        return Changed(before, now, (0, Width, 480, Height)) - ticking > 60 || Changed(before, now, (0, Width, 0, Height)) - ticking > 1000;
    }

    // The start screen's play time pill (x0, x1, y0, y1).
    private static readonly (int X0, int X1, int Y0, int Y1) _playTime = (405, 875, 638, 694);

    private static (int X0, int X1, int Y0, int Y1) Around(Vec2 at) =>
        (Math.Max(0, (int)at.X - 40), Math.Min(Width, (int)at.X + 40), Math.Max(0, (int)at.Y - 40), Math.Min(Height, (int)at.Y + 40));

    /// <summary>Pixels of the area that differ clearly between two pictures.</summary>
    public static int Changed(byte[] a, byte[] b, (int X0, int X1, int Y0, int Y1) area)
    {
        var n = 0;
        for (var y = area.Y0; y < area.Y1; y++)
        {
            for (var x = area.X0; x < area.X1; x++)
            {
                var i = ((y * Width) + x) * 3;
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60)
                {
                    n++;
                }
            }
        }

        return n;
    }

    // A grab that must succeed: the window tests cannot see without one.
    private static byte[] GrabNow() => Grab() ?? throw new InvalidOperationException("the screen could not be grabbed (ffmpeg x11grab)");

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

    /// <summary>The screen as it is now, from the running feed (a single ffmpeg grab when no feed runs).</summary>
    public static byte[]? Grab()
    {
        ScreenFeed? feed;
        lock (_feedGate)
        {
            if (_feed is null && !_feedFailed)
            {
                _feed = ScreenFeed.Start();
                _feedFailed = _feed is null;
            }

            feed = _feed;
        }

        return feed?.Next() ?? Raw("-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1");
    }

    private static readonly object _feedGate = new();
    private static ScreenFeed? _feed;
    private static bool _feedFailed;

    // The feed ends with the window tests' apps; the next look starts another.
    private static void StopFeed()
    {
        lock (_feedGate)
        {
            _feed?.Dispose();
            _feed = null;
        }
    }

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
        PointerAway();
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-frames:v", "1", Path.Combine(dir, name + ".png"));
    }

    /// <summary>
    /// A picture of a run on its way, when pictures are wanted: once the run is under way and has
    /// moved on from where it began.
    /// </summary>
    public static void ShotOfTheRun(string? dir, string name)
    {
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }

        WaitForScreen("the run under way", RunUnderWay, 20);
        WaitForChange(GrabNow(), "the run to move on from where it began", Shows);
        Shot(dir, name);
    }

    /// <summary>
    /// Waits until <paramref name="shown"/> holds on two screen grabs in a row (a panel that slides
    /// or pops in has arrived where the player sees it), or fails naming what was waited for.
    /// </summary>
    public static void WaitForScreen(string what, Func<byte[], bool> shown, double seconds = 30)
    {
        var seen = 0;
        byte[]? last = null;
        if (!Wait.For(() =>
        {
            last = Grab() ?? last;
            seen = last is not null && shown(last) ? seen + 1 : 0;
            return seen == 2;
        }, TimeSpan.FromSeconds(seconds)))
        {
            Assert.Fail($"waited {seconds} s for {what} to show in the window{SaveForTheFailure(last)}");
        }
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

    private static readonly (int R, int G, int B) _ring = (255, 199, 26);

    // The keyboard's yellow ring around the win panel's Next button.
    public static bool NextRingShown(byte[] px) => Count(px, 490, 790, 425, 525, _ring) > 1000;

    // The win panel with the ring on Next.
    public static bool NextRinged(byte[] px) => WinReady(px) && NextRingShown(px);

    // The start screen with the keyboard's yellow ring around Play.
    public static bool PlayRinged(byte[] px) => StartShown(px) && Count(px, 450, 830, 330, 345, _ring) > 1000;

    // A run under way: the Pause button lit, pale otherwise.
    public static bool RunUnderWay(byte[] px) => Count(px, 118, 226, 118, 172, 108, 92, 231) > 3000;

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

    public static bool WaitFor(Func<bool> condition, double seconds) => Wait.For(condition, TimeSpan.FromSeconds(seconds), TimeSpan.FromMilliseconds(50));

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
        StopFeed();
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
