using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>
/// A virtual X server of the test's own, started as plainly as can be: it resets each time its
/// last client disconnects, which is what a window opened right after another one closed runs into.
/// </summary>
public sealed partial class ResettingXServer : IDisposable
{
    private readonly Process _server;

    private ResettingXServer(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    public bool Running => !_server.HasExited;

    public static bool Installed => File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    /// <summary>Starts the server; with <paramref name="untilUp"/> false it returns at once, while the server is still coming up.</summary>
    public static ResettingXServer Start(bool untilUp = true)
    {
        for (var n = 400 + Environment.ProcessId % 400; n < 1200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "640x480x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.OutputDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            if (!untilUp)
            {
                return new ResettingXServer(server, $":{n}");
            }

            // Up once its socket is there; another process that took the number first makes it exit.
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                server.WaitForExit(20);
            }

            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return new ResettingXServer(server, $":{n}");
            }

            Stop(server);
        }

        throw new InvalidOperationException("No Xvfb of the test's own came up on a free display number from 400 to 1199.");
    }

    /// <summary>Points this process, its native libraries included, at another display until disposed.</summary>
    public static IDisposable UseDisplay(string display) => new DisplayScope(display);

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }

        server.Dispose();
    }

    // The runtime keeps its own copy of the environment; the window library reads the C one.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNative(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetNative(string name);

    private sealed class DisplayScope : IDisposable
    {
        private readonly string? _was = Environment.GetEnvironmentVariable("DISPLAY");

        public DisplayScope(string display) => Set(display);

        public void Dispose() => Set(_was);

        private static void Set(string? display)
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            if (display is null)
            {
                UnsetNative("DISPLAY");
            }
            else
            {
                SetNative("DISPLAY", display, 1);
            }
        }
    }
}
