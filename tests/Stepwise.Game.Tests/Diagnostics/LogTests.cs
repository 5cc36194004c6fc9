/*
 * Pins down how the static Log reads its settings and where a line then goes: to listeners, to the
 * text cache and to a file. A test writes LogSetting.txt, calls Log.Initialize, registers a
 * listener that fills _heard, and logs either through Log or through the engine's own World.Log.
 * Settings must be written before Initialize, which is what reads them. The world's clock is
 * fixed, so whole lines and file names can be compared exactly.
 */
using Stepwise.Engine.Logging;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The hour shows that two formats are in use: lines carry 13:07:09, while the file name has
    /// the twelve-hour 01_07. Month and day are single digits, so the name also shows that they are
    /// not padded.
    /// </summary>
    private static readonly DateTime _pinned = new(2024, 3, 5, 13, 7, 9);
    private readonly TempWorld _w = new();
    /// <summary>
    /// The number is the engine's log type as listeners get it. The tests below expect 0 for
    /// errors, 1 for asserts, 2 for warnings, 3 for info and 4 for exceptions.
    /// </summary>
    private readonly List<(string Line, string? Stack, int Type)> _heard = [];

    public LogTests()
    {
        _w.World.Clock.LocalNow = static () => _pinned;
    }

    public void Dispose() => _w.Dispose();

    private void Setting(string text) => _w.WriteResource("LogSetting.txt", text);

    /// <summary>
    /// The order matters: settings first, then Initialize. Tests that set Log.DataFolder do so
    /// before calling this, because the file is opened during Initialize.
    /// </summary>
    private void InitListening(string settings)
    {
        Setting(settings);
        Log.Initialize();
        Log.RegisterLogCallback((l, s, t) => _heard.Add((l, s, t)));
    }

    /// <summary>
    /// The data folder need not exist when nothing was written, and a missing folder counts as no
    /// files.
    /// </summary>
    private string[] LogFiles() => Directory.Exists(_w.DataPath) ? Directory.GetFiles(_w.DataPath) : [];

    [Fact]
    public void Without_settings_nothing_happens_and_a_later_initialize_tries_again()
    {
        Log.Initialize();
        Log.RegisterLogCallback((l, s, t) => _heard.Add((l, s, t)));
        Log.Info("a");
        Log.Waring("b");
        Log.Error("c");
        _w.World.Log.Error("engine error");
        Assert.Empty(_heard);
        Assert.Empty(LogFiles());

        // The failed first try doesn't use up initialisation. The listener registered before it
        // also stays, which is why it hears this line without being added again.
        Setting("enabled:true\nenabled_info:true\nlog_callback:true");
        Log.Initialize();
        Log.Info("now");
        Assert.Equal("[13:07:09] [Info] now", Assert.Single(_heard).Line);
    }

    [Fact]
    public void Disabled_master_switch_keeps_every_level_off()
    {
        InitListening("enabled:false\nenabled_info:true\nenabled_error:true\nlog_callback:true\nwrite_log:true");
        Log.Info("a");
        Log.Error("b");
        _w.World.Log.Error("engine");
        Assert.Empty(_heard);
        Assert.Empty(LogFiles());
    }

    /// <summary>
    /// Only the text between the first and second colon is the value, so key:a:b gives a. The first
    /// of two equal keys wins. A hash sign is no comment mark: "# k:1" merely defines a key named
    /// "# k", so k comes from the next line. A line without a colon is skipped, while "k:" gives an
    /// empty value.
    /// </summary>
    [Theory]
    [InlineData("enabled: true", "enabled", "true", " true")]
    [InlineData("enabled :true", "enabled ", "true", "true")]
    [InlineData("key:a:b", "key", "a", "a")]
    [InlineData("k:1\nk:2", "k", "1", "1")]
    [InlineData("# k:1\nk:2", "k", "2", "2")]
    [InlineData("  \r\nk:x\r\n\r\n", "k", "x", "x")]
    [InlineData("novalue\nk:", "k", "", "")]
    public void Settings_lines_split_at_colons_without_trimming(string text, string key, string trimmedValue, string rawValue)
    {
        var map = Log.ParseConfig(text);
        Assert.Equal(rawValue, map[key]);
        Assert.Equal(trimmedValue, map[key].Trim());
        Assert.DoesNotContain("novalue", map.Keys);
    }

    /// <summary>
    /// Booleans ignore case and outer blanks, and anything but true reads as false. Integers take a
    /// sign and blanks, but fractions, hexadecimal and 99999999999, which is past the range of int,
    /// give 0. Missing keys read as false and 0.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true, 0)]
    [InlineData(" false ", false, 0)]
    [InlineData("yes", false, 0)]
    [InlineData(" 12 ", false, 12)]
    [InlineData("+5", false, 5)]
    [InlineData("-3", false, -3)]
    [InlineData("1.5", false, 0)]
    [InlineData("0x10", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void Settings_values_read_as_booleans_and_integers(string value, bool asBool, int asInt)
    {
        var map = Log.ParseConfig("v:" + value);
        Assert.Equal(asBool, Log.GetBool(map, "v"));
        Assert.Equal(asInt, Log.GetInt(map, "v"));
        Assert.False(Log.GetBool(map, "missing"));
        Assert.Equal(0, Log.GetInt(map, "missing"));
    }

    [Fact]
    public void Blank_after_the_colon_switches_on_but_blank_before_it_does_not()
    {
        // The key here is "enabled " with its blank, so looking up "enabled" finds nothing and the
        // log stays off. A later Initialize still reads the corrected settings, and the listener
        // from the first round is called just once.
        Setting("enabled :true\nenabled_info:true\nlog_callback:true");
        Log.Initialize();
        Log.RegisterLogCallback((l, s, t) => _heard.Add((l, s, t)));
        Log.Info("x");
        Assert.Empty(_heard);

        Setting("enabled: true\nenabled_info:true\nlog_callback:true");
        Log.Initialize();
        Log.Info("x");
        Assert.Single(_heard);
    }

    [Fact]
    public void Level_switches_pick_the_lines_that_reach_listeners_and_file()
    {
        InitListening("enabled:true\nenabled_info:false\nenabled_waring:true\nenabled_error:true\nlog_callback:true\nwrite_log:true");
        Log.Info("quiet");
        Log.Waring("careful");
        // The argument need not be a string: the number is logged as its text.
        Log.Error(42);

        Assert.Equal(
            [("[13:07:09] [Warring] careful", null, 2), ("[13:07:09] [Error] 42", null, 0)],
            _heard);
        var file = Assert.Single(LogFiles());
        Assert.Equal("Stepwise_game_log_24_3_5_01_07.txt", Path.GetFileName(file));
        Assert.Equal(Log.LogFileName, Path.GetFileName(file));
        Assert.Equal("[13:07:09] [Warring] careful\n[13:07:09] [Error] 42\n", ReadShared(file));
    }

    [Fact]
    public void Info_goes_to_listeners_with_log_type_three()
    {
        InitListening("enabled:true\nenabled_info:true\nlog_callback:true");
        Log.Info("配置");
        Assert.Equal(("[13:07:09] [Info] 配置", (string?)null, 3), Assert.Single(_heard));
    }

    [Fact]
    public void Listeners_hear_nothing_unless_log_callback_is_on()
    {
        InitListening("enabled:true\nenabled_info:true\nenabled_error:true");
        Log.Info("a");
        Log.Error("b");
        _w.World.Log.Error("c");
        Assert.Empty(_heard);
    }

    [Fact]
    public void Buffer_is_emptied_before_a_line_once_it_holds_more_than_the_limit()
    {
        // 21 characters per line with its line feed.
        InitListening("enabled:true\nenabled_info:true\ncache_size:30");
        // Counted out, such a line is 20 characters with its line feed. Before the second line the
        // buffer holds 20, which is not over 30, so it grows to 40. Before the third it is over
        // the limit and is emptied first.
        Log.Info("1");
        Log.Info("2");
        Assert.Equal("[13:07:09] [Info] 1\n[13:07:09] [Info] 2\n", Log.CacheText);
        Log.Info("3");
        Assert.Equal("[13:07:09] [Info] 3\n", Log.CacheText);
    }

    [Fact]
    public void Missing_cache_size_keeps_only_the_latest_line()
    {
        // A missing cache_size reads as 0, so any text already in the buffer is over the limit and
        // goes before the next line.
        InitListening("enabled:true\nenabled_info:true");
        Log.Info("1");
        Log.Info("2");
        Assert.Equal("[13:07:09] [Info] 2\n", Log.CacheText);
    }

    [Fact]
    public void Engine_messages_of_error_kinds_are_handled_whatever_the_level_switches_say()
    {
        // No level switch is set here, yet the exception and the assert arrive, while the warning
        // and the plain message don't. The cache size is large to show that the empty cache at the
        // end isn't due to clearing: engine messages don't enter it.
        InitListening("enabled:true\nlog_callback:true\nwrite_log:true\ncache_size:100000");
        _w.World.Log.Write("just a warning", LogType.Warning);
        _w.World.Log.Write("plain", LogType.Log);
        _w.World.Log.Write("boom", LogType.Exception, "at A()\nat B()");
        _w.World.Log.Write("assert", LogType.Assert);

        Assert.Equal(
            [("[13:07:09] [Exception] boom", "at A()\nat B()", 4), ("[13:07:09] [Assert] assert", "", 1)],
            _heard);
        // The file gets the message, a line feed, the stack and another line feed. The assert has
        // an empty stack, hence the blank line at the end. Lines from Log itself have a null stack
        // and add no such line.
        Assert.Equal(
            "[13:07:09] [Exception] boom\nat A()\nat B()\n[13:07:09] [Assert] assert\n\n",
            ReadShared(Assert.Single(LogFiles())));
        Assert.Equal(string.Empty, Log.CacheText);
    }

    [Fact]
    public void Destroy_stops_engine_messages_and_closes_the_file_for_good()
    {
        InitListening("enabled:true\nenabled_error:true\nlog_callback:true\nwrite_log:true");
        Log.Destroy();
        _w.World.Log.Error("after destroy");
        Assert.Empty(_heard);
        Assert.False(Log.WriteLog);
        Assert.Null(Log.LogFilePath);

        // Still initialised: a second Initialize does not listen again.
        Log.Initialize();
        _w.World.Log.Error("again");
        Assert.Empty(_heard);
        Log.Error("own lines still flow");
        Assert.Single(_heard);
    }

    [Fact]
    public void A_file_of_the_same_name_is_replaced()
    {
        Directory.CreateDirectory(_w.DataPath);
        File.WriteAllText(Path.Combine(_w.DataPath, "Stepwise_game_log_24_3_5_01_07.txt"), "old content that is long");
        InitListening("enabled:true\nenabled_info:true\nwrite_log:true");
        Log.Info("new");
        Assert.Equal("[13:07:09] [Info] new\n", ReadShared(Assert.Single(LogFiles())));
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_files_leaves_file_logging_off_without_failing()
    {
        // The data "folder" is a plain file, so no log file can be made in it.
        var blocker = Path.Combine(_w.Root, "blocker");
        File.WriteAllText(blocker, "x");
        Log.DataFolder = blocker;
        InitListening("enabled:true\nenabled_info:true\nlog_callback:true\nwrite_log:true");
        // The setting asks for a file, but the flag reports what was achieved. Listeners go on
        // working without it.
        Assert.False(Log.WriteLog);
        Log.Info("still heard");
        Assert.Single(_heard);
    }

    [Fact]
    public void Data_folder_override_takes_the_file()
    {
        var other = Path.Combine(_w.Root, "elsewhere");
        // The test doesn't create this folder. Listing it further down would throw if logging
        // hadn't made it.
        Log.DataFolder = other;
        InitListening("enabled:true\nenabled_info:true\nwrite_log:true");
        Log.Info("x");
        Assert.Single(Directory.GetFiles(other));
        Assert.Empty(LogFiles());
    }

    [Fact]
    public void Listeners_are_called_in_registration_order_and_can_be_removed()
    {
        InitListening("enabled:true\nenabled_info:true\nlog_callback:true");
        var order = new List<int>();
        // Kept in a variable because removal needs the same delegate; a second lambda with the
        // same body would not match.
        Action<string, string?, int> second = (_, _, _) => order.Add(2);
        Log.RegisterLogCallback((_, _, _) => order.Add(1));
        Log.RegisterLogCallback(second);
        Log.Info("a");
        Log.RemoveLogCallback(second);
        Log.Info("b");
        Assert.Equal([1, 2, 1], order);
    }

    /// <summary>
    /// The log still has the file open for writing, so the reader must share write access or
    /// opening it could fail. It also checks the encoding for each caller.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        // Plain UTF-8 without a byte-order mark.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }
}
