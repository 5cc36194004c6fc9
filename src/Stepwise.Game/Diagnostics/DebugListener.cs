using System.Buffers.Binary;
using System.Net.Sockets;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// The debug channel's network side: the listening socket, the accept thread that takes one
/// console at a time, and the receive thread of the current console, which reads frames into a
/// bounded list the main thread takes one message a frame from. Nothing here touches the game.
/// A console is dropped when it sends a frame it does not finish within <see cref="FrameTimeout"/>,
/// so a console that trickles bytes cannot hold the only slot; a command longer than
/// <see cref="MaxCommandBytes"/> is skipped with one short line.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
internal sealed class DebugListener
{
    /// <summary>Longest command message read; a longer one is skipped unread and the console stays.</summary>
    public const int MaxCommandBytes = 64 * 1024;

    /// <summary>From its first byte, a frame must arrive whole within this.</summary>
    public static readonly TimeSpan FrameTimeout = TimeSpan.FromSeconds(5);

    private readonly List<SerializedData> _receive = [];
    private readonly AutoResetEvent _connectionChanged = new(false);
    private readonly Action<string> _report;
    private readonly Func<DebugConnection, CommandService.LogData[]> _attach;
    private Socket? _serviceSocket;
    private DebugConnection? _clientSocket;
    private Thread? _currentThread;
    private Thread? _checkThread;
    private volatile bool _checkFlag = true;
    private volatile bool _receiveFlag = true;

    /// <param name="socket">The bound, listening socket; this listener owns it from now on.</param>
    /// <param name="attach">Called on the accept thread for a new console: makes it the current one and returns the lines to replay to it.</param>
    public DebugListener(Socket socket, Action<string> report, Func<DebugConnection, CommandService.LogData[]> attach)
    {
        _serviceSocket = socket;
        _report = report;
        _attach = attach;
    }

    public DebugConnection? Connection => Volatile.Read(ref _clientSocket);

    /// <summary>Received messages not handled yet.</summary>
    public int PendingMessages
    {
        get
        {
            lock (_receive)
            {
                return _receive.Count;
            }
        }
    }

    public void Start()
    {
        _checkThread = new Thread(AcceptLoop) { IsBackground = true, Name = "DebugWindow accept" };
        _checkThread.Start();
    }

    /// <summary>Makes <paramref name="connection"/> the current console; called by the attach callback under its own lock.</summary>
    public void Publish(DebugConnection connection)
    {
        _receiveFlag = true;
        Volatile.Write(ref _clientSocket, connection);
    }

    /// <summary>The oldest received message, if any; wakes a receive thread held back by a full list.</summary>
    public SerializedData? TakeMessage()
    {
        lock (_receive)
        {
            if (_receive.Count == 0)
            {
                return null;
            }

            var message = _receive[0];
            _receive.RemoveAt(0);
            Monitor.PulseAll(_receive);
            return message;
        }
    }

    /// <summary>Stops the threads, sends <paramref name="closing"/> to the console (draining for at most <paramref name="drain"/>) and closes both sockets.</summary>
    public void Shutdown(byte[] closing, TimeSpan drain)
    {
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
            client.Enqueue(closing);
            client.CloseAfterDrain(drain);
        }

        _serviceSocket?.Close();
        _serviceSocket = null;
        client?.Drop();
        Volatile.Write(ref _clientSocket, null);
        _connectionChanged.Set();
    }

    /// <summary>Waits until the threads have ended (after shutdown); false on timeout.</summary>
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

    private void AcceptLoop()
    {
        _report("[DebugWindow] 检查连接程启动!");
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
                _report("[DebugWindow] 等待Debug端连接...");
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
                _report("[DebugWindow] " + e.Message);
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
            var replay = _attach(connection);

            // The replay's frames are made here, after the lock the game's logging waits on.
            var frames = new byte[replay.Length][];
            for (var i = 0; i < replay.Length; i++)
            {
                frames[i] = DebugWire.LogFrame(replay[i].Log, replay[i].Type);
            }

            connection.EndReplay(frames);
            _currentThread = new Thread(() => ReceiveLoop(connection)) { IsBackground = true, Name = "DebugWindow receive" };
            _currentThread.Start();
        }

        _report("[DebugWindow] 结束检查连接线程!");
    }

    private void ReceiveLoop(DebugConnection connection)
    {
        _report("[DebugWindow] 接收数据线程启动!");
        var reader = new FrameReader(connection.Socket);
        var ending = "[DebugWindow] 断开连接";
        try
        {
            while (_receiveFlag && !connection.IsClosed)
            {
                var status = reader.Read(out var body, out var length);
                if (status == FrameStatus.TooLong)
                {
                    _report($"[DebugWindow] a message of {length} bytes was dropped: the limit is {MaxCommandBytes}");
                    continue;
                }

                if (status == FrameStatus.TimedOut)
                {
                    ending = $"[DebugWindow] the console did not finish a message within {FrameTimeout.TotalSeconds:0} s: 断开连接";
                    break;
                }

                if (status == FrameStatus.BadLength)
                {
                    ending = "[DebugWindow] 异常数据,断开连接";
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
                    while (_receive.Count >= CommandService.MaxPendingMessages && _receiveFlag && !connection.IsClosed)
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
        _report(ending);
        _report("[DebugWindow] 结束接受数据线程!");
    }

    private void OnConnectionLost(DebugConnection connection)
    {
        if (Interlocked.CompareExchange(ref _clientSocket, null, connection) == connection)
        {
            _connectionChanged.Set();
        }
    }

    /// <summary>Reads frames from one console's socket, each against its own deadline.</summary>
    private sealed class FrameReader
    {
        private readonly Socket _socket;
        private readonly byte[] _length = new byte[4];
        private readonly byte[] _skip = new byte[8192];
        private long _deadline;

        public FrameReader(Socket socket) => _socket = socket;

        public FrameStatus Read(out byte[] body, out int length)
        {
            body = [];
            length = 0;

            // Between frames a console may stay quiet as long as it likes.
            _socket.ReceiveTimeout = 0;
            if (_socket.Receive(_length, 0, 1, SocketFlags.None) <= 0)
            {
                return FrameStatus.Closed;
            }

            _deadline = Environment.TickCount64 + (long)FrameTimeout.TotalMilliseconds;
            var status = Fill(_length, 1, 3);
            if (status != FrameStatus.Frame)
            {
                return status;
            }

            length = BinaryPrimitives.ReadInt32LittleEndian(_length);
            if (length <= 0 || length > DebugWire.MaxFrameLength)
            {
                return FrameStatus.BadLength;
            }

            if (length > MaxCommandBytes)
            {
                // Read past it in small pieces: the console stays in step and nothing large is kept.
                for (var left = length; left > 0;)
                {
                    var piece = Math.Min(left, _skip.Length);
                    status = Fill(_skip, 0, piece);
                    if (status != FrameStatus.Frame)
                    {
                        return status;
                    }

                    left -= piece;
                }

                return FrameStatus.TooLong;
            }

            body = new byte[length];
            return Fill(body, 0, length);
        }

        private FrameStatus Fill(byte[] buffer, int offset, int count)
        {
            while (count > 0)
            {
                var left = _deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return FrameStatus.TimedOut;
                }

                _socket.ReceiveTimeout = (int)Math.Max(1, left);
                int n;
                try
                {
                    n = _socket.Receive(buffer, offset, count, SocketFlags.None);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
                {
                    return FrameStatus.TimedOut;
                }

                if (n <= 0)
                {
                    return FrameStatus.Closed;
                }

                offset += n;
                count -= n;
            }

            return FrameStatus.Frame;
        }
    }
}
