using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// Opens the one native window a process has, or says in one line why it cannot. Raylib goes on
/// into GL after its platform layer failed to reach the display and takes the process down, so
/// the X display is reached first, here: a server that is there but not answering yet (starting,
/// or resetting after its last client left) is waited for, within a bound. The probe connection
/// stays open until the window holds its own, so the server cannot reset in between.
/// </summary>
public static partial class NativeWindow
{
    /// <summary>How long a display that does not answer is waited for.</summary>
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan _retryEvery = TimeSpan.FromMilliseconds(50);

    /// <summary>Times the last <see cref="Open"/> found the display not answering before it did.</summary>
    public static int LastRetries { get; private set; }

    /// <summary>
    /// Opens the window; null when it is open and ready, else the reason (one line, no GL was
    /// touched, nothing to close).
    /// </summary>
    public static string? Open(int width, int height, string title, TimeSpan? wait = null)
    {
        if (RaylibHost.MissingDisplayReason() is { } missing)
        {
            return missing;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var probe = IntPtr.Zero;
        if (!string.IsNullOrEmpty(display) && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            if (Reach(display, wait ?? DefaultWait, out probe) is { } unreachable)
            {
                return unreachable;
            }
        }

        try
        {
            Rl.InitWindow(width, height, title);
            return Rl.IsWindowReady() ? null : $"could not open a window on display \"{display}\"";
        }
        finally
        {
            if (probe != IntPtr.Zero)
            {
                XCloseDisplay(probe);
            }
        }
    }

    /// <summary>For tools: opens the window, or writes why not in one line and ends the process with 1.</summary>
    public static void OpenOrExit(int width, int height, string title, string who)
    {
        if (Open(width, height, title) is { } reason)
        {
            Console.Error.WriteLine($"{who}: {reason}.");
            Environment.Exit(1);
        }
    }

    private static string? Reach(string display, TimeSpan wait, out IntPtr connection)
    {
        connection = IntPtr.Zero;
        LastRetries = 0;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // A server that accepts but never replies would hold the connect forever: it runs
            // aside, and is given up on at the bound.
            var attempt = Task.Run(() => XOpenDisplay(IntPtr.Zero));
            var left = wait - clock.Elapsed;
            try
            {
                if (!attempt.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    return $"the X server on display \"{display}\" does not answer (waited {wait.TotalSeconds:0.#} s)";
                }
            }
            catch (AggregateException e) when (e.InnerException is DllNotFoundException)
            {
                return "the X client library (libX11) is not installed";
            }

            if (attempt.Result != IntPtr.Zero)
            {
                connection = attempt.Result;
                return null;
            }

            if (clock.Elapsed + _retryEvery >= wait)
            {
                return $"no X server answers on display \"{display}\" (waited {wait.TotalSeconds:0.#} s)";
            }

            LastRetries++;
            Thread.Sleep(_retryEvery);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
