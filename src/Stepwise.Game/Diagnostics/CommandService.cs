using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// The debug command channel: when "CommandSetting" switches it on, the game listens on TCP for
/// one desktop console at a time, sends it the log (and the recent lines it missed), and runs its
/// command lines on the main thread, one message per frame. Network waiting happens on background
/// threads; logging only queues frames, so a slow or stalled console never holds up a frame.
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

    // How long shutdown lets the closing message drain to a console before cutting it off.
    private static readonly TimeSpan _closeDrainTimeout = TimeSpan.FromMilliseconds(500);

    private readonly Queue<LogData> _cache = new();
    private readonly object _cacheLock = new();
    private readonly Dictionary<int, Action<SerializedData>> _evts = [];
    private readonly List<SerializedData> _receive = [];
    private readonly Dictionary<string, CommandStruct> m_commandMethod = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _connectionChanged = new(false);
    private readonly Action<string, string?, int> _sendLog;
    private Socket? _serviceSocket;
    private DebugConnection? _clientSocket;
    private Thread? _currentThread;
    private Thread? _checkThread;
    private string _ip = "127.0.0.1";
    private int _port = DefaultPort;
    private int _cache_size = DefaultCacheSize;
    private volatile bool _checkFlag = true;
    private volatile bool _receiveFlag = true;
    private bool _shutDown;
    private EngineLog? _log;

    public CommandService()
    {
        _sendLog = SendLog;
    }

    /// <summary>The address the channel listens on.</summary>
    public string Ip => _ip;

    /// <summary>The port the channel listens on (the one the system chose when "port" is 0).</summary>
    public int Port => _port;

    public bool IsListening => _serviceSocket is not null;

    public bool IsConnected => Volatile.Read(ref _clientSocket) is not null;

    /// <summary>The declared commands by name.</summary>
    public IReadOnlyDictionary<string, CommandStruct> Commands => m_commandMethod;

    /// <summary>Log lines dropped for the connected console because it was not reading.</summary>
    public long DroppedLines => Volatile.Read(ref _clientSocket)?.DroppedTotal ?? 0;

    internal DebugConnection? Connection => Volatile.Read(ref _clientSocket);

    /// <summary>Received messages not handled yet.</summary>
    internal int PendingMessages
    {
        get
        {
            lock (_receive)
            {
                return _receive.Count;
            }
        }
    }

    /// <summary>Sends one record to the connected console; does nothing when none is connected.</summary>
    public void SendMessage(SerializedData sd, int id)
    {
        var client = Volatile.Read(ref _clientSocket);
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
                _cache.Dequeue();
            }

            _cache.Enqueue(new LogData(content, type));
            if (!string.IsNullOrEmpty(stackTrace))
            {
                var trace = stackTrace + "\n";
                SendMessage(LogMessage(trace, type), DebugWire.LogId);
                _cache.Enqueue(new LogData(trace, type));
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
    internal void AddCommands(Type type)
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all))
        {
            var info = method.GetCustomAttribute<CommandInfo>();
            if (info is null)
            {
                continue;
            }

            if (method.ContainsGenericParameters || !Array.TrueForAll(method.GetParameters(), p => p.ParameterType == typeof(string)))
            {
                Report($"[DebugWindow] {type.Name}.{method.Name}: a command takes only string parameters; skipped");
                continue;
            }

            m_commandMethod[info.Name] = new CommandStruct(method, info);
        }
    }

    /// <summary>Waits until the channel's threads have ended (after shutdown); false on timeout.</summary>
    public bool WaitForThreads(TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        foreach (var t in new[] { _checkThread, _currentThread })
        {
            var left = timeout - watch.Elapsed;
            if (t is not null && !t.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero))
            {
                return false;
            }
        }

        return true;
    }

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
        _evts[DebugWire.CommandId] = OnCommand;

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

        _serviceSocket = socket;
        _port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        Log.RegisterLogCallback(_sendLog);
        _checkThread = new Thread(AcceptLoop) { IsBackground = true, Name = "DebugWindow accept" };
        _checkThread.Start();
    }

    /// <summary>Handles one received message per frame.</summary>
    protected override void Update()
    {
        SerializedData? message = null;
        lock (_receive)
        {
            if (_receive.Count > 0)
            {
                message = _receive[0];
                _receive.RemoveAt(0);
                Monitor.PulseAll(_receive);
            }
        }

        // Handled outside the lock, so a slow command does not hold up the receive thread.
        if (message is not null && _evts.TryGetValue(message.GetInt("id", 0), out var handler))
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
        if (_checkThread is not null)
        {
            _checkFlag = false;
        }

        if (_currentThread is not null)
        {
            _receiveFlag = false;
        }

        var client = Volatile.Read(ref _clientSocket);
        if (client is not null)
        {
            client.Enqueue(DebugWire.EncodeFrame(new SerializedData(), DebugWire.CloseId));
            client.CloseAfterDrain(_closeDrainTimeout);
        }

        _serviceSocket?.Close();
        _serviceSocket = null;
        client?.Drop();
        Volatile.Write(ref _clientSocket, null);
        _connectionChanged.Set();
    }

    private void AcceptLoop()
    {
        Report("[DebugWindow] 检查连接程启动!");
        while (_checkFlag)
        {
            if (Volatile.Read(ref _clientSocket) is not null)
            {
                // Woken early when the connection drops, so the next console gets in at once.
                _connectionChanged.WaitOne(2000);
                continue;
            }

            var listener = _serviceSocket;
            if (listener is null)
            {
                break;
            }

            Socket socket;
            try
            {
                Report("[DebugWindow] 等待Debug端连接...");
                socket = listener.Accept();
            }
            catch (ObjectDisposedException)
            {
                break;
            }
            catch (SocketException) when (!_checkFlag || _serviceSocket is null)
            {
                break;
            }
            catch (SocketException e)
            {
                // A console that gave up while being accepted: keep listening for the next one.
                Report("[DebugWindow] " + e.Message);
                continue;
            }

            if (!_checkFlag)
            {
                socket.Close();
                break;
            }

            socket.NoDelay = true;
            var connection = new DebugConnection(socket, OnConnectionLost, replayFirst: true);
            // The sender runs before the connection is seen, so a shutdown right now still sends its closing frame.
            connection.Start();
            // The console gets the cached lines first, then every line logged after they were
            // taken, each once. The game's logging waits on this lock: nothing in it waits on
            // another thread, and the replay's frames are made after it, so a console that
            // connects never holds up a frame.
            // Nothing is allocated under it either, as a rule: a collection started there would
            // make the game's frame wait for it. The count read before the lock is only a size.
            var replay = new LogData[_cache.Count + 16];
            int count;
            lock (_cacheLock)
            {
                _receiveFlag = true;
                Volatile.Write(ref _clientSocket, connection);
                count = _cache.Count;
                if (count > replay.Length)
                {
                    replay = new LogData[count];
                }

                CopyCache(replay, count);
            }

            var frames = new byte[count][];
            for (var i = 0; i < count; i++)
            {
                frames[i] = DebugWire.LogFrame(replay[i].Log, replay[i].Type);
            }

            connection.EndReplay(frames);

            _currentThread = new Thread(() => ReceiveLoop(connection)) { IsBackground = true, Name = "DebugWindow receive" };
            _currentThread.Start();
        }

        Report("[DebugWindow] 结束检查连接线程!");
    }

    // Under the cache lock: every entry, oldest first, into a ready array.
    private void CopyCache(LogData[] into, int count)
    {
        var i = 0;
        foreach (var entry in _cache)
        {
            if (i == count)
            {
                break;
            }

            into[i++] = entry;
        }
    }

    private void ReceiveLoop(DebugConnection connection)
    {
        Report("[DebugWindow] 接收数据线程启动!");
        var lengthBuffer = new byte[4];
        var badLength = false;
        try
        {
            using var stream = new NetworkStream(connection.Socket, ownsSocket: false);
            while (_receiveFlag && !connection.IsClosed)
            {
                var status = DebugWire.ReadFrame(stream, lengthBuffer, out var body, out _);
                if (status == FrameStatus.BadLength)
                {
                    badLength = true;
                    break;
                }

                if (status == FrameStatus.Closed)
                {
                    break;
                }

                var message = DebugWire.ReadMessage(body);

                // An "id" or a command line of the wrong kind would throw on the main thread every
                // time it is handled; such a record counts as one that does not decode.
                if (message.GetInt("id", 0) == DebugWire.CommandId)
                {
                    _ = message.GetString("command", string.Empty);
                }

                lock (_receive)
                {
                    while (_receive.Count >= MaxPendingMessages && _receiveFlag && !connection.IsClosed)
                    {
                        Monitor.Wait(_receive, 100);
                    }

                    _receive.Add(message);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or StreamDataException or InvalidCastException)
        {
            // A read error or a body that is no record: the connection is dropped below.
        }

        connection.Drop();
        Report(badLength ? "[DebugWindow] 异常数据,断开连接" : "[DebugWindow] 断开连接");
        Report("[DebugWindow] 结束接受数据线程!");
    }

    private void OnConnectionLost(DebugConnection connection)
    {
        if (Interlocked.CompareExchange(ref _clientSocket, null, connection) == connection)
        {
            _connectionChanged.Set();
        }
    }

    private void OnCommand(SerializedData sd)
    {
        var line = sd.GetString("command", string.Empty) ?? string.Empty;
        var words = line.Split(' ');
        if (!m_commandMethod.TryGetValue(words[0], out var command))
        {
            Log.Waring("无效命令:" + line);
            return;
        }

        var parameters = command.Method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < args.Length && i + 1 < words.Length; i++)
        {
            args[i] = words[i + 1];
        }

        try
        {
            command.Method.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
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
