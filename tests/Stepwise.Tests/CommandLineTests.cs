/*
 * Starts the built game through dotnet and judges it by exit code, output, error text and the
 * files it leaves. App.Run is the way in: it sets up arguments and environment, drains both
 * streams and enforces a time limit. The multisampling theory is the exception and calls the
 * command-line parser inside the test process. SilentDisplay supplies a display name that gets no
 * answer, and the ScreenFact and ScreenTheory attributes ask ScreenSkip whether a window can open
 * at all.
 */
using System.Diagnostics;
using Stepwise.Engine.Hosting;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>The real program, started as a process the way a player or a script starts it.</summary>
public class CommandLineTests
{
    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var run = App.Run("--help");
        Assert.Equal(0, run.Code);
        foreach (var option in new[] { "--help", "--version", "--data-dir", "--fullscreen", "--size", "--mute", "--no-vsync", "--msaa", "--screenshot", "--frames", "--level", "--lang", "--read-aloud", "--switch", "--calm" })
        {
            Assert.Contains(option, run.Out, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Version_prints_the_version_and_exits_0()
    {
        var run = App.Run("--version");
        Assert.Equal(0, run.Code);
        Assert.StartsWith("0.1.0", run.Out.Trim(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12")]
    [InlineData("--size", "800by600")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--level")]
    [InlineData("--lang")]
    [InlineData("--msaa", "4")]
    [InlineData("--msaa")]
    public void A_bad_option_gets_one_line_of_error_then_the_help_and_exit_code_2(params string[] args)
    {
        var run = App.Run(args);
        Assert.Equal(2, run.Code);
        var lines = run.Err.Split('\n');
        Assert.StartsWith("stepwise: ", lines[0], StringComparison.Ordinal);
        // The prefix may stand in the first line only, so a second error message fails here even
        // though the help text may run over many lines.
        Assert.DoesNotContain("stepwise: ", string.Join('\n', lines[1..]), StringComparison.Ordinal);
        Assert.Contains("Usage:", run.Err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("ZH")]
    [InlineData("../en")]
    public void A_language_without_a_table_is_refused_in_one_line_with_exit_code_2(string code)
    {
        // Refused before anything else, with or without a display.
        var run = App.Run(["--lang", code, "--frames", "3", "--mute"], withoutDisplay: true);
        Assert.Equal(2, run.Code);
        var lines = run.Err.Trim().Split('\n');
        Assert.Single(lines);
        // The code is quoted back as typed. "ZH" is among the refused cases, so the match is
        // case-sensitive, and "../en" shows that a path is not taken for a language.
        Assert.Equal($"stepwise: --lang wants one of en, zh (got \"{code}\")", lines[0]);
    }

    // The command line wins, then the "msaa" setting (1 on, 0 off); otherwise the host asks the driver.
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("on", null, true)]
    [InlineData("off", null, false)]
    [InlineData(null, 1, true)]
    [InlineData(null, 0, false)]
    [InlineData(null, 7, null)]
    [InlineData("on", 0, true)]
    [InlineData("off", 1, false)]
    public void Multisampling_comes_from_the_command_line_then_the_setting_then_the_driver(string? flag, int? setting, bool? chosen)
    {
        LaunchOptions? options = null;
        var args = flag is null ? Array.Empty<string>() : new[] { "--msaa", flag };
        // The callback stands where the game would start: it keeps the parsed options and returns
        // 0, which becomes the exit code checked here. No window or process is needed.
        Assert.Equal(0, AppCommandLine.Run(args, o => { options = o; return 0; }, TextWriter.Null, TextWriter.Null));
        var world = new Engine.Scene.World(new Engine.Logging.EngineLog { Console = TextWriter.Null }, 1) { Settings = new Engine.Storage.MemorySettingsStore() };
        // A null setting leaves the key unwritten, which is a different case from a stored 0. With
        // no flag, 0 gives false, while a missing key and an unknown value such as 7 both give
        // null.
        if (setting is { } v)
        {
            world.Settings.SetInt(Program.MsaaSetting, v);
        }

        Assert.Equal(chosen, Program.MsaaChoice(options!, world));
    }

    [Fact]
    public void Without_a_display_it_says_so_in_one_line_and_exits_non_zero()
    {
        var run = App.Run(["--frames", "3"], withoutDisplay: true);
        Assert.NotEqual(0, run.Code);
        var lines = run.Err.Trim().Split('\n');
        Assert.Single(lines);
        Assert.Contains("display", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_does_not_answer_is_waited_for_then_named_in_one_line_with_exit_1(bool listening)
    {
        // With listening false the name leads to nothing at all; with true a connection opens but
        // no reply follows. Both must end in the same single line and exit code.
        using var display = new SilentDisplay(listening);
        var dir = Directory.CreateTempSubdirectory("stepwise-nodisplay-");
        try
        {
            var clock = Stopwatch.StartNew();
            var run = App.Run(["--frames", "3", "--mute", "--data-dir", dir.FullName], withoutDisplay: false, new Dictionary<string, string> { ["DISPLAY"] = display.Name });
            // Assert.True with a message, not Assert.Equal, so that a wrong exit code is reported
            // together with what the program wrote to its error stream.
            Assert.True(run.Code == 1, $"exit {run.Code}: {run.Err}");
            var lines = run.Err.Trim().Split('\n');
            Assert.True(lines.Length == 1, run.Err);
            Assert.StartsWith("Stepwise: ", lines[0], StringComparison.Ordinal);
            Assert.Contains($"display \"{display.Name}\"", lines[0], StringComparison.Ordinal);

            // Waited for, as for a server still starting, and given up on within the bound.
            Assert.InRange(clock.Elapsed.TotalSeconds, 5, 40);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [ScreenFact]
    public void Screenshot_runs_the_frames_saves_a_png_of_the_window_and_exits_0()
    {
        var dir = Directory.CreateTempSubdirectory("stepwise-cli-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var run = App.Run("--screenshot", shot, "--frames", "4", "--size", "800x450", "--mute", "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
            var bytes = File.ReadAllBytes(shot);
            Assert.Equal(0x89, bytes[0]);
            Assert.Equal((byte)'P', bytes[1]);
            // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte
            // type, so the width starts at byte 16 and the height at byte 20, both big-endian. A
            // width of 800 is stored as 0, 0, 3, 32, and 3 * 256 + 32 = 800.
            Assert.Equal(800, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            Assert.Equal(450, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
            Assert.True(Directory.Exists(Path.Combine(dir.FullName, "data")), "the data folder is made");

            // Silence without a device is one warning, not a crash.
            Assert.True(CountOf(run.Err, "sound device") <= 1, run.Err);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [ScreenFact]
    public void Without_a_sound_device_the_game_runs_silent_with_one_warning()
    {
        // No sound server and an ALSA configuration without devices: nothing can open.
        var empty = Path.Combine(Path.GetTempPath(), "stepwise-empty-asound.conf");
        File.WriteAllText(empty, string.Empty);
        var dir = Directory.CreateTempSubdirectory("stepwise-silent-");
        try
        {
            var run = App.Run(
                ["--frames", "5", "--size", "640x360", "--data-dir", dir.FullName],
                withoutDisplay: false,
                new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = empty, ["PULSE_SERVER"] = "unix:/nonexistent" });
            Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
            // Exactly one warning is wanted here, because this launch leaves out --mute and so has
            // to try for a device.
            Assert.Equal(1, CountOf(run.Err, "sound device"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [ScreenFact]
    public void Lang_zh_screenshot_shows_the_start_screen_in_chinese_and_stores_no_choice()
    {
        var dir = Directory.CreateTempSubdirectory("stepwise-cli-lang-");
        try
        {
            // Both launches share one data folder, and the settings file is read after the second,
            // so a language stored by either of them would be found.
            var pictures = new Dictionary<string, byte[]>();
            foreach (var lang in new[] { "en", "zh" })
            {
                var shot = Path.Combine(dir.FullName, lang + ".png");
                var run = App.Run("--lang", lang, "--screenshot", shot, "--frames", "20", "--size", "1280x720", "--mute", "--data-dir", Path.Combine(dir.FullName, "data"));
                Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
                pictures[lang] = AppWindow.Pixels(shot) ?? throw new InvalidOperationException($"{shot} could not be read back with ffmpeg");
            }

            // The title is the same word in both; the Play button reads "Play" and "开始".
            Assert.True(Differing(pictures["en"], pictures["zh"], 420, 860, 140, 240) < 200, "the title differs");
            // The title rectangle holds 440 * 100 = 44000 pixels and may differ in fewer than 200,
            // which leaves room for small drawing differences. The button rectangle holds 280 * 60
            // = 16800 and must differ in more than 800.
            Assert.True(Differing(pictures["en"], pictures["zh"], 500, 780, 370, 430) > 800, "the Play button reads the same in both languages");
            Assert.False(File.ReadAllText(Path.Combine(dir.FullName, "data", "settings.txt")).Contains(LanguageChoice.SettingsKey, StringComparison.Ordinal), "--lang is for one launch, not a choice to keep");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // Pixels of a 1280-wide picture in a rectangle whose colour differs clearly between two pictures.
    private static int Differing(byte[] a, byte[] b, int x0, int x1, int y0, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Rows lie one after another at three bytes a pixel, so x = 500, y = 370 starts at
                // (370 * 1280 + 500) * 3 = 1422300. Both arrays must have this layout and width.
                var i = ((y * AppWindow.Width) + x) * 3;
                // The three channel differences are summed and must pass 90: 30 in each channel
                // does not count, 31 in one and 30 in the others does.
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 90)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// Counts matches by restarting one character after each hit, so overlapping ones count too:
    /// "aa" is found twice in "aaa". The part must not be empty, as the search would then step past
    /// the end of the text and throw.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}

/// <summary>
/// A display name no X server answers on: nothing there at all, or a listener that takes the
/// connection and never says a word.
/// </summary>
internal sealed class SilentDisplay : IDisposable
{
    /// <summary>
    /// Set only when listening; otherwise it stays null and Dispose has nothing to release.
    /// </summary>
    private readonly System.Net.Sockets.TcpListener? _listener;

    public SilentDisplay(bool listening)
    {
        // The first number tried depends on the process id, so test processes running side by side
        // tend to start apart. Process 12345 begins at 2345 and goes up to 3999 at most.
        for (var n = 2000 + (Environment.ProcessId % 1000); n < 4000; n++)
        {
            if (!listening)
            {
                // A local X server leaves a lock file and a socket under these names; the number
                // counts as free only if both are absent.
                if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    Name = $":{n}";
                    return;
                }

                continue;
            }

            // X over TCP uses port 6000 plus the display number, so display 2345 listens on 8345.
            // The name below carries the host address to make the client connect by TCP.
            var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + n);
            try
            {
                // Start throws if the port is taken, and the loop then tries the next number. Once
                // started, the system completes incoming connections by itself; nothing here
                // accepts or answers them, which gives the silence the test needs.
                listener.Start();
                _listener = listener;
                Name = $"127.0.0.1:{n}";
                return;
            }
            catch (System.Net.Sockets.SocketException)
            {
                listener.Dispose();
            }
        }

        throw new InvalidOperationException("No free display number from 2000 to 3999.");
    }

    public string Name { get; } = string.Empty;

    public void Dispose() => _listener?.Dispose();
}

/// <summary>Starts the built game.</summary>
internal static class App
{
    public static (int Code, string Out, string Err) Run(params string[] args) => Run(args, withoutDisplay: false);

    /// <param name="appDir">A folder holding a copy of the app; by default the one the tests run from.</param>
    public static (int Code, string Out, string Err) Run(string[] args, bool withoutDisplay, Dictionary<string, string>? env = null, string? appDir = null)
    {
        var exe = Path.Combine(appDir ?? AppContext.BaseDirectory, "Stepwise.dll");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args)
        {
            // Added one by one so that an argument with spaces, such as a path, reaches the
            // program whole.
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? [])
        {
            psi.Environment[k] = v;
        }

        // Done after the caller's variables are applied, so withoutDisplay wins even over a
        // DISPLAY given in env.
        if (withoutDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the child
        // would block on writing and the wait would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The whole tree is killed so that helper processes started by the game do not outlive
            // the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Stepwise {string.Join(' ', args)} did not exit within a minute.");
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a display: skipped, with the reason, where none answers.</summary>
public sealed class ScreenFactAttribute : FactAttribute
{
    /// <summary>
    /// A null reason leaves Skip unset and the test runs. The environment is looked at when the
    /// attribute is constructed, not when the test body starts.
    /// </summary>
    public ScreenFactAttribute() => Skip = ScreenSkip.Reason();
}

/// <summary>A table of cases that need a display: skipped, with the reason, where none answers.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute() => Skip = ScreenSkip.Reason();
}

/// <summary>
/// Decides from DISPLAY alone: unset or empty gives a reason, and so does a local name without its
/// socket file. Null means that the test should run.
/// </summary>
internal static class ScreenSkip
{
    public static string? Reason()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (display.Length == 0)
        {
            return "window test skipped: DISPLAY is not set (run under xvfb-run)";
        }

        // For ":99.0" the colon and the screen number are cut off, leaving 99 and the socket X99.
        // A name with a host in front has no local socket to look for and passes this check.
        if (display.StartsWith(':') && !File.Exists($"/tmp/.X11-unix/X{display[1..].Split('.')[0]}"))
        {
            return $"window test skipped: no X server answers on DISPLAY={display}";
        }

        _ = AppInfo.FindAssetsRoot();
        return null;
    }
}
