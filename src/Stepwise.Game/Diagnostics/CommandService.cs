using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Stepwise.Engine.Logging;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// The debug command channel: when "CommandSetting" switches it on, the game listens on TCP for
/// one desktop console at a time, sends it the log (and the recent lines it missed), and runs its
/// command lines on the main thread, one message per frame. The network waiting is the
/// <see cref="DebugListener"/>'s, the commands are the <see cref="CommandTable"/>'s; logging only
/// queues frames, so a slow or stalled console never holds up a frame.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
public sealed class CommandService : Component
{
    public const int DefaultPort = 10086;
    public const int DefaultCacheSize = 1024;

    /// <summary>
    /// Received messages waiting for their frame. Past this the receive thread stops reading, so a
    /// console that floods commands is held back by the network instead of filling memory.
    /// </summary>
    public const int MaxPendingMessages = 256;

    /// <summary>Text the recent-lines list keeps at most, in characters, whatever its count of lines.</summary>
    public const int MaxCacheChars = 512 * 1024;

    // How long shutdown lets the closing message drain to a console before cutting it off.
    private static readonly TimeSpan _closeDrainTimeout = TimeSpan.FromMilliseconds(500);

    private readonly Queue<LogData> _cache = new();
    private readonly object _cacheLock = new();
    private readonly Dictionary<int, Action<SerializedData>> _evts = [];
    private readonly CommandTable _table;
    private readonly Dictionary<string, CommandStruct> m_commandMethod;
    private readonly Action<string, string?, int> _sendLog;
    private DebugListener? _listener;
    private string _ip = "127.0.0.1";
    private int _port = DefaultPort;
    private int _cache_size = DefaultCacheSize;
    private long _cacheChars;
    private bool _shutDown;
    private EngineLog? _log;

    public CommandService()
    {
        _sendLog = SendLog;
        _table = new CommandTable(Report);
        m_commandMethod = _table.Methods;
    }

    /// <summary>The address the channel listens on.</summary>
    public string Ip => _ip;

    /// <summary>The port the channel listens on (the one the system chose when "port" is 0).</summary>
    public int Port => _port;

    public bool IsListening => _listener is not null && !_shutDown;

    public bool IsConnected => _listener?.Connection is not null;

    /// <summary>The declared commands by name.</summary>
    public IReadOnlyDictionary<string, CommandStruct> Commands => m_commandMethod;

    /// <summary>Log lines dropped for the connected console because it was not reading.</summary>
    public long DroppedLines => _listener?.Connection?.DroppedTotal ?? 0;

    internal DebugConnection? Connection => _listener?.Connection;

    /// <summary>Received messages not handled yet.</summary>
    internal int PendingMessages => _listener?.PendingMessages ?? 0;

    /// <summary>Sends one record to the connected console; does nothing when none is connected.</summary>
    public void SendMessage(SerializedData sd, int id)
    {
        var client = _listener?.Connection;
        if (client is null)
        {
            return;
        }

        byte[] frame;
        try
        {
            frame = DebugWire.EncodeFrame(sd, id);
        }
        catch (Exception e) when (e is InvalidCastException or ArgumentNullException)
        {
            // A record whose value does not fit its code cannot be written; the message is dropped.
            return;
        }

        client.Enqueue(frame);
    }

    /// <summary>The logger's listener: sends the line (and its stack trace) and keeps them for a later console.</summary>
    public void SendLog(string condition, string? stackTrace, int type)
    {
        // Under the cache lock, so a console that connects now gets each line once: in its replay or live.
        lock (_cacheLock)
        {
            var content = condition + "\n";
            SendMessage(LogMessage(content, type), DebugWire.LogId);
            while (_cache.Count > _cache_size && _cache.Count > 0)
            {
                _cacheChars -= _cache.Dequeue().Log.Length;
            }

            Keep(new LogData(content, type));
            if (!string.IsNullOrEmpty(stackTrace))
            {
                var trace = stackTrace + "\n";
                SendMessage(LogMessage(trace, type), DebugWire.LogId);
                Keep(new LogData(trace, type));
            }
        }
    }

    public static SerializedData ReadMessage(byte[] datas) => DebugWire.ReadMessage(datas);

    public static Dictionary<string, string>? LoadConfig(string file) => Log.LoadConfig(file);

    /// <summary>A settings boolean, or <paramref name="defaultValue"/> when missing or unreadable.</summary>
    public static bool GetBool(Dictionary<string, string> map, string key, bool defaultValue) =>
        Log.TryGetBool(map, key, out var value) ? value : defaultValue;

    /// <summary>A settings integer, or <paramref name="defaultValue"/> when missing or unreadable.</summary>
    public static int GetInt(Dictionary<string, string> map, string key, int defaultValue) =>
        Log.TryGetInt(map, key, out var value) ? value : defaultValue;

    /// <summary>The recent log entries a console that connects now would get, oldest first.</summary>
    internal LogData[] CacheSnapshot()
    {
        lock (_cacheLock)
        {
            return [.. _cache];
        }
    }

    /// <summary>Enters the static methods of <paramref name="type"/> that carry a <see cref="CommandInfo"/>.</summary>
    internal void AddCommands(Type type) => _table.AddCommands(type);

    /// <summary>Waits until the channel's threads have ended (after shutdown); false on timeout.</summary>
    public bool WaitForThreads(TimeSpan timeout) => _listener?.WaitForThreads(timeout) ?? true;

    protected override void Created()
    {
        _log = World.Log;
        Log.Initialize();
        var map = LoadConfig("CommandSetting");
        if (map is null || !GetBool(map, "enabled", false))
        {
            return;
        }

        _ip = ListenAddress(map);
        Report("Ip:" + _ip);
        var port = GetInt(map, "port", DefaultPort);
        _port = port is >= 0 and <= 65535 ? port : DefaultPort;
        _cache_size = GetInt(map, "cache_size", DefaultCacheSize);

        Util.AddScan((type, _) => AddCommands(type));
        Util.StartScan();
        _evts[DebugWire.CommandId] = sd => _table.Run(sd.GetString("command", string.Empty) ?? string.Empty);

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(_ip), _port));
            socket.Listen(1);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        _port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        _listener = new DebugListener(socket, Report, Attach);
        Log.RegisterLogCallback(_sendLog);
        _listener.Start();
    }

    /// <summary>Handles one received message per frame.</summary>
    protected override void Update()
    {
        // Handled outside the list's lock, so a slow command does not hold up the receive thread.
        if (_listener?.TakeMessage() is { } message && _evts.TryGetValue(message.GetInt("id", 0), out var handler))
        {
            handler(message);
        }
    }

    protected override void Destroyed() => Shutdown();

    // A quitting app may never destroy its objects; the console should still hear that the game closed.
    protected override void AppQuit() => Shutdown();

    private void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        Log.RemoveLogCallback(_sendLog);
        _listener?.Shutdown(DebugWire.EncodeFrame(new SerializedData(), DebugWire.CloseId), _closeDrainTimeout);
    }

    // On the accept thread: the new console becomes the current one and gets the cached lines
    // first, then every line logged after they were taken, each once. The game's logging waits on
    // this lock: nothing in it waits on another thread, and nothing is allocated under it, as a
    // rule, since a collection started there would make the game's frame wait for it. The count
    // read before the lock is only a size.
    private LogData[] Attach(DebugConnection connection)
    {
        var replay = new LogData[_cache.Count + 16];
        int count;
        lock (_cacheLock)
        {
            _listener!.Publish(connection);
            count = _cache.Count;
            if (count > replay.Length)
            {
                replay = new LogData[count];
            }

            var i = 0;
            foreach (var entry in _cache)
            {
                if (i == count)
                {
                    break;
                }

                replay[i++] = entry;
            }
        }

        return count == replay.Length ? replay : replay[..count];
    }

    // Under the cache lock: a long line or a flood of them must not make the list grow past its text budget.
    private void Keep(LogData entry)
    {
        _cache.Enqueue(entry);
        _cacheChars += entry.Log.Length;
        while (_cacheChars > MaxCacheChars && _cache.Count > 1)
        {
            _cacheChars -= _cache.Dequeue().Log.Length;
        }
    }

    /// <summary>
    /// Loopback unless "ip" names another IPv4 address, or "host" for the address that resolving
    /// this machine's name gives last. The channel runs code on command, so it stays local by default.
    /// </summary>
    private static string ListenAddress(Dictionary<string, string> map)
    {
        if (!map.TryGetValue("ip", out var text))
        {
            return IPAddress.Loopback.ToString();
        }

        var value = text.Trim();
        if (value.Equals("host", StringComparison.OrdinalIgnoreCase))
        {
            var last = IPAddress.Loopback;
            foreach (var a in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (a.AddressFamily == AddressFamily.InterNetwork)
                {
                    last = a;
                }
            }

            return last.ToString();
        }

        return IPAddress.TryParse(value, out var address) && address.AddressFamily == AddressFamily.InterNetwork
            ? address.ToString()
            : IPAddress.Loopback.ToString();
    }

    private static SerializedData LogMessage(string content, int type)
    {
        var sd = new SerializedData();
        sd.SetString("content", content);
        sd.SetInt("type", type);
        return sd;
    }

    // The channel's own state goes to the engine console at the plain level, never through Log.
    private void Report(string text)
    {
        var log = _log;
        if (log is null)
        {
            return;
        }

        log.WriteConsoleLine(text);
        log.Write(text, LogType.Log);
    }

    /// <summary>One recent log line or stack trace, ending with a line feed, and its log type.</summary>
    public readonly record struct LogData(string Log, int Type);

    /// <summary>A declared command: its static method and its declaration.</summary>
    public readonly record struct CommandStruct(MethodInfo Method, CommandInfo Info);
}
