/*
 * Runs the debug command channel end to end: a CommandService on a game object listens on a local
 * port while a TestConsole talks to it over a real socket. Start writes the settings and adds the
 * component, Connect waits until the service has taken the console, and Until keeps running host
 * frames until a condition holds. Log lines travel from the game to the console, with recent ones
 * replayed to a newcomer, and commands travel back to be dispatched in frames. Results are read
 * from the console, from the lines collected by the log callback, from the host's messages or from
 * the static list of command calls. Dispose destroys the object and waits for the service's
 * threads before the world goes.
 */
using System.Diagnostics;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Diagnostics;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here: _calls is static, and
/// one test measures memory allocated by the whole process.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class CommandServiceTests : IDisposable
{
    /// <summary>
    /// Static because the command method that fills it is static. It outlives a test instance, so
    /// the constructor clears it.
    /// </summary>
    private static readonly List<(string? A, string? B)> _calls = [];
    private readonly TempWorld _w = new();
    private readonly List<string> _lines = [];
    /// <summary>
    /// Set by Start or by a test itself; stays null if a test fails before that, which Dispose
    /// allows for.
    /// </summary>
    private GameObject? _obj;

    public CommandServiceTests()
    {
        _calls.Clear();
        // A fixed clock gives log lines the prefix "[03:04:05]", so tests can compare them whole.
        _w.World.Clock.LocalNow = static () => new DateTime(2024, 1, 2, 3, 4, 5);
        _w.WriteResource("LogSetting.txt", "enabled:true\nenabled_info:true\nenabled_waring:true\nenabled_error:true\nlog_callback:true");
    }

    public void Dispose()
    {
        // A test may have destroyed the object already. The service is fetched before Destroy
        // because it is still needed afterwards, to wait for its threads.
        if (_obj is { IsDestroyed: false })
        {
            var service = _obj.GetComponent<CommandService>()!;
            GameObject.Destroy(_obj);
            service.WaitForThreads(TimeSpan.FromSeconds(5));
        }

        _w.Dispose();
    }

    /// <summary>
    /// Registered by AddCommands through its attribute; it records its arguments so that tests can
    /// see how words were bound to parameters.
    /// </summary>
    [CommandInfo("two", "takes two words")]
    private static void Two(string a, string b) => _calls.Add((a, b));

    [CommandInfo("boom", "fails")]
    private static void Boom() => throw new InvalidOperationException("boom failed");

    /// <summary>
    /// The settings file has to exist before AddComponent, since the service is already listening
    /// when that call returns. Port 0 lets the system pick a free port, which tests read from
    /// service.Port.
    /// </summary>
    private CommandService Start(string settings = "enabled:true\nport:0")
    {
        _w.WriteResource("CommandSetting.txt", settings);
        _obj = new GameObject(_w.World, "Debug");
        var service = _obj.AddComponent<CommandService>();
        Log.RegisterLogCallback((line, _, _) => _lines.Add(line));
        return service;
    }

    /// <summary>
    /// Returns false when the real-time limit passes first, so callers wrap it in an assertion.
    /// Because it runs frames, work that is done in frames goes on while it waits.
    /// </summary>
    private bool Until(Func<bool> condition, double seconds = 5) => _w.Host.RunUntilRealTime(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// A socket can be connected before the service has taken it, so this waits for IsConnected. A
    /// small receiveBuffer lets a console that doesn't read fill up quickly.
    /// </summary>
    private TestConsole Connect(CommandService service, int receiveBuffer = 0)
    {
        var console = new TestConsole(service.Port, receiveBuffer);
        Assert.True(Until(() => service.IsConnected), "the channel did not take the console");
        return console;
    }

    private bool Reported(string text) => _w.Host.Messages.Any(m => m.Type == LogType.Log && m.Text == text);

    /// <summary>
    /// Null means that no settings file is written. In the last case the space before the colon
    /// keeps the key from matching, so the channel stays off.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("enabled:false\nport:0")]
    [InlineData("enabled :true\nport:0")]
    public void Without_an_enabling_setting_nothing_listens(string? settings)
    {
        if (settings is not null)
        {
            _w.WriteResource("CommandSetting.txt", settings);
        }

        _obj = new GameObject(_w.World, "Debug");
        var service = _obj.AddComponent<CommandService>();
        Assert.False(service.IsListening);
        // Logging has to work without the channel, and the recent list stays empty.
        Log.Info("still logs");
        Assert.Empty(service.CacheSnapshot());
    }

    /// <summary>
    /// A missing address, unreadable text and the IPv6 loopback all end up at 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("", "127.0.0.1")]
    [InlineData("ip:127.0.0.1\n", "127.0.0.1")]
    [InlineData("ip:not an address\n", "127.0.0.1")]
    [InlineData("ip:::1\n", "127.0.0.1")]
    public void The_channel_listens_on_loopback_unless_told_otherwise(string ipLine, string expected)
    {
        var service = Start(ipLine + "enabled:true\nport:0");
        Assert.True(service.IsListening);
        Assert.Equal(expected, service.Ip);
        Assert.True(Until(() => Reported("Ip:" + expected)));
        Assert.True(Until(() => Reported("[DebugWindow] 等待Debug端连接...")));
    }

    [Fact]
    public void A_late_console_gets_the_recent_lines_and_a_second_one_gets_them_again()
    {
        var service = Start();
        Log.Info("one");
        Log.Waring("two");
        Log.Error("three");
        Log.Info("four");
        Log.Info("five");
        using (var first = Connect(service))
        {
            // The number is the line's log type: 3 for info, 2 for a warning, 0 for an error.
            // Content ends in a newline, unlike the line given to the log callback.
            Assert.Equal(
                [("[03:04:05] [Info] one\n", 3), ("[03:04:05] [Warring] two\n", 2), ("[03:04:05] [Error] three\n", 0), ("[03:04:05] [Info] four\n", 3), ("[03:04:05] [Info] five\n", 3)],
                first.ReadLogs(5));
            Log.Info("live");
            Assert.Equal(("[03:04:05] [Info] live\n", 3), first.ReadLogs(1)[0]);
        }

        // Without this wait, IsConnected could still be true for the first console, and Connect
        // would return before the second was taken.
        Assert.True(Until(() => !service.IsConnected));
        using var second = Connect(service);
        // Six, not five: "live" was sent directly to the first console but also joined the recent
        // list.
        var again = second.ReadLogs(6);
        Assert.Equal("[03:04:05] [Info] one\n", again[0].Content);
        Assert.Equal("[03:04:05] [Info] live\n", again[5].Content);
    }

    [Fact]
    public void The_recent_list_drops_its_oldest_entry_past_the_limit_and_keeps_stack_traces()
    {
        var service = Start("enabled:true\nport:0\ncache_size:2");
        Log.Info("1");
        Log.Info("2");
        Log.Info("3");
        // A limit of 2 still lets three entries stand; the oldest goes when the fourth arrives.
        Assert.Equal(3, service.CacheSnapshot().Length);
        Log.Info("4");
        Assert.Equal(["[03:04:05] [Info] 2\n", "[03:04:05] [Info] 3\n", "[03:04:05] [Info] 4\n"], service.CacheSnapshot().Select(e => e.Log));
        _w.World.Log.Write("bad", LogType.Exception, "at X()");
        // A message with a stack trace adds two entries, yet one old entry is dropped: from 2, 3,
        // 4 the list goes to 3, 4, the message and its trace, so four remain.
        Assert.Equal(
            ["[03:04:05] [Info] 3\n", "[03:04:05] [Info] 4\n", "[03:04:05] [Exception] bad\n", "at X()\n"],
            service.CacheSnapshot().Select(e => e.Log));
        Assert.All(service.CacheSnapshot().Skip(2), e => Assert.Equal(4, e.Type));
    }

    /// <summary>
    /// The lengths are little-endian: 0, -1, int.MaxValue and 0x00100001, which is 1,048,577 or one
    /// byte over 1 MiB.
    /// </summary>
    [Theory]
    [InlineData("00000000")]
    [InlineData("FFFFFFFF")]
    [InlineData("FFFFFF7F")]
    [InlineData("01001000")]
    public void A_bad_length_drops_the_console_without_allocating_and_the_next_connects_quickly(string lengthHex)
    {
        var service = Start();
        Log.Info("kept");
        using (var bad = Connect(service))
        {
            // Reads the replayed line first, so that the replay's own allocations fall before the
            // baseline is taken.
            _ = bad.ReadLogs(1);
            var before = GC.GetTotalAllocatedBytes(precise: true);
            bad.Send(Hex.Parse(lengthHex));
            Assert.True(bad.IsClosedByPeer());
            // The bound is 512 KiB, about half the smallest oversized claim, so a buffer of even
            // 1,048,577 bytes would fail the test.
            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 512 * 1024, "the claimed length was allocated");
        }

        Assert.True(Until(() => Reported("[DebugWindow] 异常数据,断开连接")));
        var watch = Stopwatch.StartNew();
        using var next = Connect(service);
        // Dropping a bad console must not delay the next one, so the reconnection is timed.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"reconnecting took {watch.Elapsed}");
        Assert.Equal("[03:04:05] [Info] kept\n", next.ReadLogs(1)[0].Content);
    }

    [Fact]
    public void A_frame_sent_one_byte_at_a_time_is_read_whole()
    {
        var service = Start();
        using var console = Connect(service);
        // Splits both the length prefix and the body, so the reader has to gather partial reads
        // until the frame is complete.
        foreach (var b in DebugWire.CommandFrame("help me"))
        {
            console.Send([b]);
            Thread.Yield();
        }

        Assert.True(Until(() => _lines.Contains("[03:04:05] [Warring] 无效命令:help me")));
    }

    [Fact]
    public void Commands_are_dispatched_one_per_frame_in_order()
    {
        var service = Start();
        using var console = Connect(service);
        var batch = new List<byte>();
        foreach (var word in new[] { "a", "b", "c" })
        {
            batch.AddRange(DebugWire.CommandFrame(word));
        }

        console.Send([.. batch]);
        // Stops at the first warning. As one command is dispatched per frame, b and c must still
        // be waiting although they arrived in the same send; the two single frames below release
        // them.
        Assert.True(Until(() => _lines.Count > 0));
        Assert.Equal(["[03:04:05] [Warring] 无效命令:a"], _lines);
        _w.Host.Frame();
        _w.Host.Frame();
        Assert.Equal(["[03:04:05] [Warring] 无效命令:a", "[03:04:05] [Warring] 无效命令:b", "[03:04:05] [Warring] 无效命令:c"], _lines);
    }

    [Fact]
    public void Command_words_fill_the_string_parameters_and_extra_words_are_ignored()
    {
        var service = Start();
        service.AddCommands(typeof(CommandServiceTests));
        Assert.Equal("takes two words", service.Commands["two"].Info.Help);
        using var console = Connect(service);
        // The third word has no parameter and is dropped; the bare "two" below still runs, with
        // null for both parameters.
        console.SendCommand("two a b c");
        console.SendCommand("two");
        Assert.True(Until(() => _calls.Count == 2));
        Assert.Equal([("a", "b"), (null, null)], _calls);
    }

    [Fact]
    public void Unknown_commands_and_messages_without_a_line_warn()
    {
        var service = Start();
        using var console = Connect(service);
        console.SendCommand("help");
        var noLine = new SerializedData();
        console.Send(DebugWire.EncodeFrame(noLine, DebugWire.CommandId));
        console.Send(DebugWire.EncodeFrame(new SerializedData(), 7));
        console.SendCommand(" lead");
        // Four messages give three warnings: of the two records without a command line, one sent
        // with CommandId and one with id 7, just one is reported. The last line keeps its leading
        // space and is not trimmed into a command.
        Assert.True(Until(() => _lines.Count == 3));
        Assert.Equal(["[03:04:05] [Warring] 无效命令:help", "[03:04:05] [Warring] 无效命令:", "[03:04:05] [Warring] 无效命令: lead"], _lines);
    }

    [Theory]
    [InlineData("string id")]
    [InlineData("array id")]
    [InlineData("id without a value")]
    [InlineData("number as the command line")]
    public void A_record_with_an_id_or_line_of_the_wrong_kind_drops_the_console_and_never_reaches_the_frame(string kind)
    {
        var service = Start();
        var bad = new SerializedData();
        switch (kind)
        {
            case "string id":
                bad.SetString("id", "2");
                break;
            case "array id":
                bad.SetIntArray("id", [2]);
                break;
            case "id without a value":
                bad.SaveTempObj("id", null);
                break;
            default:
                // The id is valid here, so it is the numeric command line alone that has to get
                // the console dropped.
                bad.SetInt("command", 5);
                bad.SetInt("id", DebugWire.CommandId);
                break;
        }

        using var stream = new MemoryStream();
        bad.WriteStreamData(stream);
        var body = stream.ToArray();
        using (var console = Connect(service))
        {
            // Framed by hand as a four-byte length and the body, because EncodeFrame takes the id
            // as an argument while these records bring their own faulty one.
            console.Send([.. BitConverter.GetBytes(body.Length), .. body]);
            Assert.True(console.IsClosedByPeer());
        }

        Assert.True(Until(() => !service.IsConnected));
        // Gives a record that had slipped through to the frame loop the chance to throw there,
        // before the messages are checked.
        _w.Host.Frames(3);
        Assert.DoesNotContain(_w.Host.Messages, m => m.Type == LogType.Exception);
        using var next = Connect(service);
        next.SendCommand("still here");
        Assert.True(Until(() => _lines.Contains("[03:04:05] [Warring] 无效命令:still here")));
    }

    [Fact]
    public void A_flood_of_commands_waits_in_the_network_not_in_memory_and_none_is_lost()
    {
        var service = Start();
        using var console = Connect(service);
        const int count = 2000;
        var batch = new List<byte>();
        for (var i = 0; i < count; i++)
        {
            batch.AddRange(DebugWire.CommandFrame("c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        console.Send([.. batch]);
        var watch = Stopwatch.StartNew();
        // Yields instead of running frames, so nothing is dispatched and the pending count can
        // climb to its limit.
        while (service.PendingMessages < CommandService.MaxPendingMessages && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Yield();
        }

        // A quiet spell in which nothing more may be let in: a window of time, not a wait for something.
#pragma warning disable RS0030
        Thread.Sleep(200);
#pragma warning restore RS0030
        // Still exactly at the limit after the pause, so the reader has stopped taking messages
        // and the rest wait in the socket.
        Assert.Equal(CommandService.MaxPendingMessages, service.PendingMessages);

        // The limit is 30 seconds, because 2000 commands at one per frame need many frames. The
        // loop below then proves that none was lost or reordered.
        Assert.True(Until(() => _lines.Count == count, 30));
        for (var i = 0; i < count; i++)
        {
            Assert.Equal("[03:04:05] [Warring] 无效命令:c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), _lines[i]);
        }
    }

    [Fact]
    public void A_failing_command_is_reported_as_an_exception_and_the_next_one_runs()
    {
        var service = Start();
        service.AddCommands(typeof(CommandServiceTests));
        using var console = Connect(service);
        console.SendCommand("boom");
        console.SendCommand("two x y");
        // The second command having run shows that the exception from the first did not end the
        // dispatching.
        Assert.True(Until(() => _calls.Count == 1));
        Assert.Contains(_w.Host.Messages, m => m.Type == LogType.Exception && m.Text.Contains("boom failed", StringComparison.Ordinal));
        // The failure has to reach the log callback as well as the host's messages.
        Assert.Contains(_lines, l => l.Contains("[Exception]", StringComparison.Ordinal) && l.Contains("boom failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_service_sends_the_22_byte_closing_frame_then_closes()
    {
        var service = Start();
        using var console = Connect(service);
        GameObject.Destroy(_obj!);
        var bytes = new byte[22];
        console.Stream.ReadExactly(bytes);
        // The first four bytes give the body length, 0x12 or 18, and 4 + 18 makes 22. The body is
        // 4 + 4 + 6 + 4 bytes; the six are a length of 2 and the letters "id", followed by the
        // value 0.
        Assert.Equal("12000000" + "01000000" + "01000000" + "020000006964" + "00000000", Hex.Of(bytes));
        Assert.True(console.IsClosedByPeer());
        // The threads have to end first; after that the listener must be closed too.
        Assert.True(service.WaitForThreads(TimeSpan.FromSeconds(5)));
        Assert.False(service.IsListening);

        // Lines logged after the shutdown no longer reach the destroyed channel.
        var cached = service.CacheSnapshot().Length;
        Log.Info("after");
        Assert.Equal(cached, service.CacheSnapshot().Length);
    }

    [Fact]
    public void A_stalled_console_never_holds_up_logging_and_learns_what_it_missed()
    {
        var service = Start();
        // The console reads nothing while the lines are logged, so its small buffer fills and the
        // service has to queue and then drop.
        using var console = Connect(service, receiveBuffer: 4096);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 100_000; i++)
        {
            Log.Info("line " + i);
        }

        watch.Stop();
        var connection = service.Connection!;
        // The queue is bounded both by number of frames and by bytes, so neither many short lines
        // nor a few long ones can make it grow without end.
        Assert.InRange(connection.QueuedFrames, 0, DebugConnection.MaxQueuedFrames);
        Assert.InRange(connection.QueuedBytes, 0, DebugConnection.MaxQueuedBytes);
        Assert.True(connection.DroppedTotal > 0);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"logging blocked for {watch.Elapsed}");

        // Reading again: the lines that fitted come in order, then the count of those dropped.
        var last = -1;
        // Zero also means that the notice hasn't been seen yet, which is what keeps the loop
        // reading.
        long dropped = 0;
        while (dropped == 0)
        {
            var m = console.Read();
            var content = m.GetString("content")!;
            if (content.StartsWith("[DebugWindow] dropped ", StringComparison.Ordinal))
            {
                // A log line like every other: content, type and id, in that order; the count is in the text.
                Assert.Equal(["content", "type", "id"], m.Datas.Keys);
                Assert.Equal((int)LogType.Warning, m.GetInt("type"));
                Assert.Equal(DebugWire.LogId, m.GetInt("id"));
                // The text splits into "[DebugWindow]", "dropped" and the count, so the number is
                // at index 2.
                dropped = long.Parse(content.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
                continue;
            }

            var n = int.Parse(content[(content.LastIndexOf(' ') + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
            // Greater than the last, not exactly one more, because dropped lines leave gaps.
            Assert.True(n > last, "lines arrived out of order");
            last = n;
        }

        // A single notice has to account for the whole total; a line logged afterwards gets
        // through as usual.
        Assert.Equal(connection.DroppedTotal, dropped);
        Log.Info("after catching up");
        Assert.Equal("[03:04:05] [Info] after catching up\n", console.ReadLogs(1)[0].Content);
    }

    [Fact]
    public void A_console_that_leaves_never_breaks_logging_and_the_channel_listens_again()
    {
        var service = Start();
        var gone = Connect(service);
        gone.Abort();
        // Keeps logging without running a frame, so lines go on arriving while the service may
        // still hold the dead connection.
        for (var i = 0; i < 2000; i++)
        {
            Log.Info("into the void " + i);
        }

        Assert.True(Until(() => !service.IsConnected));
        using var next = Connect(service);
        Assert.Equal(DebugWire.LogId, next.Read().GetInt("id"));
    }

    [Fact]
    public void A_console_that_connects_while_the_game_logs_gets_every_line_once_in_order()
    {
        // The replay is made while the game goes on logging: the cached lines come first, then
        // the ones logged meanwhile, none twice and none missing.
        var service = Start("enabled:true\nport:0\ncache_size:100000");
        // One counter numbers the lines across the three logging phases. It can reach 6200 at
        // most, far below the cache size, so the recent list never drops any.
        var n = 0;
        for (; n < 3000; n++)
        {
            Log.Info("line " + n);
        }

        // Opened directly, because Connect would run frames without logging, and the replay has to
        // overlap with new lines.
        using var console = new TestConsole(service.Port);
        var watch = Stopwatch.StartNew();
        // Logs until the service has taken the console, bounded by five seconds and by 6000 lines
        // in case it never does.
        while (!service.IsConnected && watch.Elapsed < TimeSpan.FromSeconds(5) && n < 6000)
        {
            Log.Info("line " + n++);
        }

        Assert.True(Until(() => service.IsConnected), "the channel did not take the console");
        for (var end = n + 200; n < end; n++)
        {
            Log.Info("line " + n);
        }

        var next = 0;
        while (next < n)
        {
            var m = console.Read();
            var content = m.GetString("content") ?? string.Empty;
            var at = content.IndexOf("] line ", StringComparison.Ordinal);
            // Other messages may be mixed in with the numbered lines, so they are skipped and not
            // counted as gaps.
            if (at < 0)
            {
                continue;
            }

            // Demands exactly the next number, so a repeated, missing or misplaced line fails
            // here.
            Assert.Equal($"line {next}", content[(at + 2)..^1]);
            next++;
        }
    }

    [Fact]
    public void A_console_that_leaves_during_the_replay_does_not_stop_the_next_one()
    {
        var service = Start("enabled:true\nport:0\ncache_size:5000");
        for (var i = 0; i < 5000; i++)
        {
            Log.Info("recent " + i);
        }

        // With a small buffer, 5000 lines to replay and one message read, the console most likely
        // leaves while lines are still being sent.
        var quitter = Connect(service, receiveBuffer: 4096);
        _ = quitter.Read();
        quitter.Abort();
        Assert.True(Until(() => !service.IsConnected));

        using var next = Connect(service);
        var logs = next.ReadLogs(3);
        // The next console gets the replay from its beginning, not from where the previous one
        // stopped.
        Assert.Equal("[03:04:05] [Info] recent 0\n", logs[0].Content);
    }
}
