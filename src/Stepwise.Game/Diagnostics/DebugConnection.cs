using System.Net.Sockets;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// One connected console: its socket and a bounded queue of outgoing frames that one background
/// sender drains. Code that logs only queues a frame and never waits for the network; when the
/// console stops reading, the oldest frames are dropped and their count is sent once it catches up.
/// Any send failure drops this connection only and is never seen by the code that logged.
/// </summary>
internal sealed class DebugConnection
{
    public const int MaxQueuedFrames = 8192;
    public const int MaxQueuedBytes = 4 * 1024 * 1024;
    private const int MaxBatchFrames = 512;
    private const int MaxBatchBytes = 64 * 1024;

    private readonly Queue<byte[]> _queue = new();
    private readonly object _gate = new();
    private readonly Action<DebugConnection> _onLost;
    private readonly Thread _sender;
    private int _queuedBytes;
    private long _dropped;
    private long _droppedTotal;
    private bool _closed;
    private bool _closeAfterDrain;
    private int _lost;

    // Live frames that came while the replay for this console was being made; null when none is.
    private List<byte[]>? _held;

    /// <param name="replayFirst">Hold live frames until <see cref="EndReplay"/> puts the replay in front of them.</param>
    public DebugConnection(Socket socket, Action<DebugConnection> onLost, bool replayFirst = false)
    {
        Socket = socket;
        _onLost = onLost;

        // Set before any other thread sees this connection, so making it public takes no lock.
        _held = replayFirst ? [] : null;
        _sender = new Thread(SendLoop) { IsBackground = true, Name = "DebugWindow send" };
    }

    public Socket Socket { get; }

    public bool IsClosed
    {
        get
        {
            lock (_gate)
            {
                return _closed;
            }
        }
    }

    /// <summary>Frames waiting to go out.</summary>
    public int QueuedFrames
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    public int QueuedBytes
    {
        get
        {
            lock (_gate)
            {
                return _queuedBytes;
            }
        }
    }

    /// <summary>Frames dropped since the connection was made.</summary>
    public long DroppedTotal
    {
        get
        {
            lock (_gate)
            {
                return _droppedTotal;
            }
        }
    }

    public void Start() => _sender.Start();

    /// <summary>Queues a whole frame; drops the oldest ones past the bounds. Never blocks on the network.</summary>
    public void Enqueue(byte[] frame)
    {
        lock (_gate)
        {
            if (_closed || _closeAfterDrain)
            {
                return;
            }

            if (_held is { } held)
            {
                // Behind the replay still being made; past the bound they count as dropped.
                if (held.Count < MaxQueuedFrames)
                {
                    held.Add(frame);
                }
                else
                {
                    _dropped++;
                    _droppedTotal++;
                }

                return;
            }

            EnqueueLocked(frame);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Queues the replay, then the live frames that came while it was made, in that order.</summary>
    public void EndReplay(IReadOnlyList<byte[]> replay)
    {
        lock (_gate)
        {
            var held = _held;
            _held = null;
            if (_closed || _closeAfterDrain)
            {
                return;
            }

            foreach (var frame in replay)
            {
                EnqueueLocked(frame);
            }

            foreach (var frame in held ?? [])
            {
                EnqueueLocked(frame);
            }

            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Lets the sender finish what is queued, then closes; cuts the connection after <paramref name="timeout"/>.</summary>
    public void CloseAfterDrain(TimeSpan timeout)
    {
        lock (_gate)
        {
            _closeAfterDrain = true;
            Monitor.Pulse(_gate);
        }

        if (_sender.IsAlive && !_sender.Join(timeout))
        {
            Drop();
        }
    }

    /// <summary>Closes the connection at once; a pending send or read ends with an error on its thread.</summary>
    public void Drop()
    {
        lock (_gate)
        {
            _closed = true;
            _queue.Clear();
            _queuedBytes = 0;
            Monitor.Pulse(_gate);
        }

        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone: closing is all that is left.
        }

        Socket.Close();
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            _onLost(this);
        }
    }

    /// <summary>Waits for the sender thread to end (tests and shutdown).</summary>
    public bool JoinSender(TimeSpan timeout) => !_sender.IsAlive || _sender.Join(timeout);

    private void SendLoop()
    {
        // Queued frames go out together, so a console that reads keeps up with a game that logs a lot.
        var batch = new List<ArraySegment<byte>>();
        try
        {
            while (true)
            {
                batch.Clear();
                lock (_gate)
                {
                    while (!_closed && _queue.Count == 0 && _dropped == 0 && !_closeAfterDrain)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_closed)
                    {
                        return;
                    }

                    var bytes = 0;
                    while (_queue.Count > 0 && batch.Count < MaxBatchFrames && bytes < MaxBatchBytes)
                    {
                        var frame = _queue.Dequeue();
                        _queuedBytes -= frame.Length;
                        bytes += frame.Length;
                        batch.Add(frame);
                    }

                    if (batch.Count == 0 && _dropped > 0)
                    {
                        batch.Add(DroppedNotice(_dropped));
                        _dropped = 0;
                    }
                }

                if (batch.Count == 0)
                {
                    break;
                }

                _ = Socket.Send(batch, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // The console went away: this connection ends, the channel goes back to listening.
        }

        Drop();
    }

    // Under the gate: queues one frame, dropping the oldest past the bounds.
    private void EnqueueLocked(byte[] frame)
    {
        _queue.Enqueue(frame);
        _queuedBytes += frame.Length;
        while (_queue.Count > 1 && (_queue.Count > MaxQueuedFrames || _queuedBytes > MaxQueuedBytes))
        {
            _queuedBytes -= _queue.Dequeue().Length;
            _dropped++;
            _droppedTotal++;
        }
    }

    // A log line like every other (content, type, id); the count is in its text only.
    private static byte[] DroppedNotice(long count) =>
        DebugWire.LogFrame(
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[DebugWindow] dropped {count} log lines while the console was not reading\n"),
            (int)Engine.Logging.LogType.Warning);
}
