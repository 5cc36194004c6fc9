using System.Text;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Resources;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// The game's logger: a static face over the running world's own logger state. It stays silent until
/// <see cref="Initialize"/> has read a "LogSetting" resource that switches it on, so any code may
/// call it at any time, even before a world exists. Lines go to registered listeners (the debug
/// channel) and, when asked, to a log file in the persistent data folder; never to the console.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
public static partial class Log
{
    private const string LineFormat = "[{0:HH:mm:ss}] [{1}] {2}";
    private const string FileNameTemplate = "name_game_log_T.txt";

    // A world's logger state; code that logs before any world exists uses one of its own.
    private static readonly State _noWorld = new();

    /// <summary>Largest log file; past it the file moves to ".1" (older ones shift up) and a new one starts.</summary>
    public static long MaxLogFileBytes
    {
        get => S.MaxLogFileBytes;
        set => S.MaxLogFileBytes = value;
    }

    /// <summary>Old log files kept beside the current one.</summary>
    public const int KeptLogFiles = 3;

    /// <summary>Folder of the log file; null means the running world's persistent data folder.</summary>
    public static string? DataFolder
    {
        get => S.DataFolder;
        set => S.DataFolder = value;
    }

    /// <summary>File logging on or off; switching it on starts a fresh file named by the local time.</summary>
    public static bool WriteLog
    {
        get => S._writeLog;
        set => SetWriteLog(value);
    }

    /// <summary>Name of the current log file (the template until file logging is first switched on).</summary>
    public static string LogFileName => S._logFileName;

    /// <summary>Full path of the open log file, or null when no file is open.</summary>
    public static string? LogFilePath => S._writeStream?.Name;

    /// <summary>Kept because the settings name it; it changes nothing.</summary>
    public static bool UseULog => S._use_ulog;

    /// <summary>Reads "LogSetting" and switches the logger on; once done, later calls do nothing.</summary>
    public static void Initialize()
    {
        if (S._initialize)
        {
            return;
        }

        var world = World.Current;
        var map = LoadConfig("LogSetting");
        if (world is null || map is null || !GetBool(map, "enabled"))
        {
            return;
        }

        S._enabled_info = GetBool(map, "enabled_info");
        S._enabled_waring = GetBool(map, "enabled_waring");
        S._enabled_error = GetBool(map, "enabled_error");
        S._log_callback = GetBool(map, "log_callback");
        S._cache_size = GetInt(map, "cache_size");
        S._use_ulog = GetBool(map, "use_ulog");
        WriteLog = GetBool(map, "write_log");
        S._cache = new StringBuilder();
        S._engineLog = world.Log;
        S._engineLog.MessageReceived += OnEngineMessage;
        S._initialize = true;
    }

    /// <summary>
    /// True when info lines are kept. Lines written on every step of a run check it first, so a
    /// run with logging off builds no text.
    /// </summary>
    public static bool InfoEnabled => S._enabled_info;

    public static void Info(object? message)
    {
        if (S._enabled_info)
        {
            Print(message, "Info", (int)LogType.Log);
        }
    }

    // "Waring" and its tag "Warring" are the names the game and its tools know.
    public static void Waring(object? message)
    {
        if (S._enabled_waring)
        {
            Print(message, "Warring", (int)LogType.Warning);
        }
    }

    public static void Error(object? message)
    {
        if (S._enabled_error)
        {
            Print(message, "Error", (int)LogType.Error);
        }
    }

    /// <summary>Does nothing: debug lines are not kept.</summary>
    public static void Debug(object? message)
    {
        _ = message;
    }

    /// <summary>Formats one line and hands it to the listeners, the buffer and the file.</summary>
    public static void Print(object? message, string tag, int type)
    {
        var line = string.Format(CultureInfo.InvariantCulture, LineFormat, Now(), tag, message?.ToString() ?? string.Empty);
        if (S._log_callback)
        {
            var listeners = Volatile.Read(ref S._logCallback);
            for (var i = 0; i < listeners.Count; i++)
            {
                listeners[i](line, null, type);
            }
        }

        if (S._cache is not null)
        {
            if (S._cache.Length > S._cache_size)
            {
                S._cache.Clear();
            }

            S._cache.Append(line).Append('\n');
        }

        FlushToFile();
    }

    /// <summary>Adds a listener of (line, stack trace or null, log type); safe from any thread.</summary>
    public static void RegisterLogCallback(Action<string, string?, int> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        while (true)
        {
            var old = Volatile.Read(ref S._logCallback);
            var next = new List<Action<string, string?, int>>(old.Count + 1);
            next.AddRange(old);
            next.Add(callback);
            if (Interlocked.CompareExchange(ref S._logCallback, next, old) == old)
            {
                return;
            }
        }
    }

    /// <summary>Removes a listener added before; safe from any thread.</summary>
    public static void RemoveLogCallback(Action<string, string?, int> callback)
    {
        while (true)
        {
            var old = Volatile.Read(ref S._logCallback);
            var index = old.IndexOf(callback);
            if (index < 0)
            {
                return;
            }

            var next = new List<Action<string, string?, int>>(old);
            next.RemoveAt(index);
            if (Interlocked.CompareExchange(ref S._logCallback, next, old) == old)
            {
                return;
            }
        }
    }

    /// <summary>Stops listening to the engine and closes the file; the logger stays initialised.</summary>
    public static void Destroy()
    {
        if (!S._initialize)
        {
            return;
        }

        if (S._engineLog is not null)
        {
            S._engineLog.MessageReceived -= OnEngineMessage;
            S._engineLog = null;
        }

        WriteLog = false;
    }

    /// <summary>
    /// The key/value map of the settings text resource <paramref name="file"/>, or null when there is
    /// no such resource (or no world to load it from).
    /// </summary>
    public static Dictionary<string, string>? LoadConfig(string file)
    {
        var resources = World.Current?.Resources;
        if (resources is null)
        {
            return null;
        }

        TextAsset? asset;
        try
        {
            asset = resources.Load<TextAsset>(file);
        }
        catch (ResourcePathException)
        {
            return null;
        }

        return asset is null ? null : ParseConfig(asset.Text);
    }

    /// <summary>
    /// Settings syntax: "#" lines and empty lines are skipped, the key is the text before the first
    /// ":", the value the text up to the second; neither is trimmed, and the first line of a key wins.
    /// </summary>
    public static Dictionary<string, string> ParseConfig(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Trim().Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        foreach (var line in lines)
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split(':');
            if (parts.Length < 2)
            {
                continue;
            }

            map.TryAdd(parts[0], parts[1]);
        }

        return map;
    }

    /// <summary>"true" in any letter case, blanks around allowed; anything else or a missing key is false.</summary>
    public static bool GetBool(Dictionary<string, string> map, string key) => TryGetBool(map, key, out var value) && value;

    /// <summary>A decimal integer with an optional sign, blanks around allowed; anything else or a missing key is 0.</summary>
    public static int GetInt(Dictionary<string, string> map, string key) => TryGetInt(map, key, out var value) ? value : 0;

    /// <summary>Reads a settings boolean; false when the key is missing or its value is no boolean.</summary>
    public static bool TryGetBool(Dictionary<string, string> map, string key, out bool value)
    {
        value = false;
        if (!map.TryGetValue(key, out var text))
        {
            return false;
        }

        var t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            value = true;
            return true;
        }

        return t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads a settings integer; false when the key is missing or its value is no integer.</summary>
    public static bool TryGetInt(Dictionary<string, string> map, string key, out int value)
    {
        value = 0;
        return map.TryGetValue(key, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>What the line buffer holds now (empty when there is none).</summary>
    internal static string CacheText => S._cache?.ToString() ?? string.Empty;

    /// <summary>Puts this thread's world's logger back in its first state.</summary>
    internal static void ResetForTests()
    {
        // Only this thread's world: a test never resets the logger of a world running beside it.
        if (World.ThisThread is not { } world)
        {
            return;
        }

        Destroy();
        world.ForgetService<State>();
    }

    private static void OnEngineMessage(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception))
        {
            return;
        }

        var line = string.Format(CultureInfo.InvariantCulture, LineFormat, Now(), type.ToString(), condition);
        if (S._log_callback)
        {
            var listeners = Volatile.Read(ref S._logCallback);
            for (var i = 0; i < listeners.Count; i++)
            {
                listeners[i](line, stackTrace, (int)type);
            }
        }

        if (S._cache is not null)
        {
            if (S._cache.Length > S._cache_size)
            {
                S._cache.Clear();
            }

            S._cache.Append(line).Append('\n').Append(stackTrace).Append('\n');
        }

        FlushToFile();
    }

    private static void ReportOnConsole(string text) => World.Current?.Log.WriteConsoleLine("[Log] " + text);

    private static DateTime Now()
    {
        var world = World.Current;

        // Before any world exists there is no engine clock to ask; the log still stamps its lines.
#pragma warning disable RS0030
        return world is null ? DateTime.Now : world.Clock.LocalNow();
#pragma warning restore RS0030
    }

    private static State S => World.Current?.Service<State>() ?? _noWorld;

    [SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
    private sealed class State
    {
        public List<Action<string, string?, int>> _logCallback = [];
        public string _logFileName = FileNameTemplate;
        public StringBuilder? _cache;
        public bool _writeLog;
        public FileStream? _writeStream;
        public bool _initialize;
        public bool _enabled_info;
        public bool _enabled_waring;
        public bool _enabled_error;
        public bool _log_callback;
        public int _cache_size;
        public bool _use_ulog;

        // The engine log we listen to, so Destroy can stop listening to that same one.
        public EngineLog? _engineLog;

        public string? DataFolder;

        // Bytes in the open log file; past the cap it is rotated.
        public long _fileBytes;

        public long MaxLogFileBytes = 10L * 1024 * 1024;
    }
}
