/*
 * Checks that a console on loopback can cost the game only a bounded amount of log text, disk
 * space and waiting. A test calls Start, which writes the command settings, builds the service and
 * collects log lines, then usually Connect, and pumps the headless host through Until so that the
 * channel's work can show. A ping sent last marks the point where everything sent before it on
 * that connection has been dealt with. The ping counter is static and is reset for each test,
 * while the world and its folder belong to one test instance.
 */
using System.Diagnostics;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Diagnostics;

/// <summary>
/// What one hostile console on loopback can cost the game: long command lines, a console that
/// trickles a frame and never ends it, and a log file fed by commands that only warn.
/// </summary>
public sealed class DebugChannelLimitsTests : IDisposable
{
    /// <summary>
    /// Static because the command method is static too. xUnit builds a new instance for each test,
    /// so the constructor's reset keeps one test's pings out of the next.
    /// </summary>
    private static int _pings;
    private readonly TempWorld _w = new();
    private readonly List<string> _lines = [];
    private GameObject? _obj;

    public DebugChannelLimitsTests()
    {
        _pings = 0;
        // No test here calls Log.Initialize itself, so these settings have to be in place before
        // Start builds the service.
        _w.WriteResource("LogSetting.txt", "enabled:true\nenabled_info:true\nenabled_waring:true\nenabled_error:true\nlog_callback:true\nwrite_log:true");
    }

    public void Dispose()
    {
        // The service is fetched before its object is destroyed, since it is still needed for the
        // wait. One frame lets the destruction happen, and the threads then get up to five seconds
        // to end before the folder under them is removed.
        if (_obj is { IsDestroyed: false })
        {
            var service = _obj.GetComponent<CommandService>()!;
            GameObject.Destroy(_obj);
            _w.Host.Frame();
            service.WaitForThreads(TimeSpan.FromSeconds(5));
        }

        _w.Dispose();
    }

    [CommandInfo("ping", "counts")]
    private static void Ping() => Interlocked.Increment(ref _pings);

    private CommandService Start()
    {
        // Port 0 asks the system for any free port, so parallel runs don't collide. Connect reads
        // the real number from the service.
        _w.WriteResource("CommandSetting.txt", "enabled:true\nport:0");
        _obj = new GameObject(_w.World, "Debug");
        var service = _obj.AddComponent<CommandService>();
        service.AddCommands(typeof(DebugChannelLimitsTests));
        Log.RegisterLogCallback((line, _, _) => _lines.Add(line));
        return service;
    }

    /// <summary>
    /// Runs frames until the condition holds or the real time is up, and returns whether it held.
    /// Tests use both answers: false is the wanted one when something must not happen.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds = 10) => _w.Host.RunUntilRealTime(condition, TimeSpan.FromSeconds(seconds));

    private TestConsole Connect(CommandService service)
    {
        var console = new TestConsole(service.Port);
        Assert.True(Until(() => service.IsConnected), "the channel did not take the console");
        return console;
    }

    private bool Reported(string start) => _w.Host.Messages.Any(m => m.Type == LogType.Log && m.Text.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// One case is a single byte past the limit, the other 1,024,000 bytes. The letter x is one
    /// byte in UTF-8, so the character count is the byte count.
    /// </summary>
    [Theory]
    [InlineData(DebugListener.MaxCommandBytes + 1)]
    [InlineData(1000 * 1024)]
    public void A_command_line_past_the_limit_is_dropped_with_one_short_line_and_the_console_stays(int bytes)
    {
        var service = Start();
        using var console = Connect(service);
        for (var i = 0; i < 3; i++)
        {
            console.SendCommand(new string('x', bytes));
        }

        console.SendCommand("ping");
        Assert.True(Until(() => _pings == 1), "the command after the long ones did not run");
        Assert.True(service.IsConnected);

        // Waits for at least three reports, then counts exactly three below, so a surplus report
        // fails the test instead of ending the wait.
        Assert.True(Until(() => _w.Host.Messages.Count(m => m.Text.StartsWith("[DebugWindow] a message of ", StringComparison.Ordinal)) >= 3));
        var drops = _w.Host.Messages.Where(m => m.Text.StartsWith("[DebugWindow] a message of ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, drops.Count);
        Assert.All(drops, m => Assert.True(m.Text.Length < 100, m.Text));

        // Nothing of the long lines reached the log, its file or the replay.
        Assert.All(_lines, l => Assert.True(l.Length < 1000, $"a log line of {l.Length} characters"));
        Assert.True(new FileInfo(Log.LogFilePath!).Length < 10_000);
        Assert.All(service.CacheSnapshot(), e => Assert.True(e.Log.Length < 1000));
    }

    [Fact]
    public void A_console_that_begins_a_frame_and_does_not_finish_it_is_dropped_and_the_slot_frees()
    {
        var service = Start();
        using var slow = Connect(service);

        // Two bytes of a length, then nothing: as a console sending a byte now and then looks.
        slow.Send([0x10, 0x00]);
        var watch = Stopwatch.StartNew();
        Assert.True(Until(() => !service.IsConnected, DebugListener.FrameTimeout.TotalSeconds + 5), "the trickling console kept the slot");
        // The lower bound shows that the console was dropped by the timeout and not at once. It
        // gives a second of slack because the watch starts only after the bytes were sent.
        Assert.InRange(watch.Elapsed, DebugListener.FrameTimeout - TimeSpan.FromSeconds(1), DebugListener.FrameTimeout + TimeSpan.FromSeconds(5));
        Assert.True(Until(() => Reported("[DebugWindow] the console did not finish a message within 5 s")));

        using var next = Connect(service);
        next.SendCommand("ping");
        Assert.True(Until(() => _pings == 1), "the console after it could not send a command");
    }

    [Fact]
    public void A_quiet_console_that_sends_nothing_keeps_its_slot()
    {
        var service = Start();
        using var quiet = Connect(service);

        // Longer than a frame may take, with nothing sent: a console that only reads the log.
        Assert.False(Until(() => !service.IsConnected, DebugListener.FrameTimeout.TotalSeconds + 1), "a quiet console was dropped");
        // The flag alone could be stale, so a command has to make the trip as well.
        quiet.SendCommand("ping");
        Assert.True(Until(() => _pings == 1));
    }

    [Fact]
    public void The_recent_lines_are_bounded_in_text_as_well_as_in_count()
    {
        var service = Start();
        // Fifty lines of 102,400 characters come to 5,120,000. Each kept entry is at least one
        // such line long, so the number kept can't exceed the character cap divided by the line
        // length.
        var line = new string('y', 100 * 1024);
        for (var i = 0; i < 50; i++)
        {
            Log.Info(line);
        }

        var kept = service.CacheSnapshot();
        var chars = kept.Sum(e => (long)e.Log.Length);
        Assert.InRange(chars, 1, CommandService.MaxCacheChars);
        Assert.InRange(kept.Length, 1, CommandService.MaxCacheChars / line.Length);

        // A console connecting now gets what is kept, the newest last.
        using var console = Connect(service);
        var replay = console.ReadLogs(kept.Length);
        Assert.EndsWith(line + "\n", replay[^1].Content, StringComparison.Ordinal);
    }

    [Fact]
    public void Commands_that_only_warn_fill_the_log_file_up_to_its_cap_and_a_few_old_files()
    {
        // Set before Start, so that the log file is under the small cap from its first line.
        Log.MaxLogFileBytes = 256 * 1024;
        var service = Start();
        using var console = Connect(service);
        var path = Log.LogFilePath!;

        // Each unknown command of 60 KiB is logged whole as a warning.
        var line = new string('z', 60 * 1024);
        for (var i = 0; i < 40; i++)
        {
            console.SendCommand(line);
        }

        console.SendCommand("ping");
        Assert.True(Until(() => _pings == 1, 30), "the commands were not all handled");

        // Ordinal order puts the bare path before its numbered siblings, which is the order the
        // expected list relies on.
        var files = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal([path, path + ".1", path + ".2", path + ".3"], files);
        // A file may pass the cap by the line that crosses it, and 200 bytes allow for the text
        // around the command. That is 323,784 bytes, or five lines at most, so forty lines need at
        // least eight files and the older ones must have been deleted.
        var oneLine = (60 * 1024) + 200;
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 0, Log.MaxLogFileBytes + oneLine));
        Assert.Equal(4, files.Length);
    }
}
