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

    public static Process StartApp(string dataDir, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stepwise.dll"));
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

    public static byte[]? Grab()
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
