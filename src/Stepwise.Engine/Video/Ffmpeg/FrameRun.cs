namespace Stepwise.Engine.Video.Ffmpeg;

/// <summary>
/// One pass of ffmpeg over a clip: a reader thread fills a bounded queue of frame buffers and
/// blocks while it is full; buffers go back to a free list once copied out, so a steady
/// playback allocates nothing.
/// </summary>
internal sealed class FrameRun : IDisposable
{
    private readonly FfmpegProcess.Started _process;
    private readonly int _frameBytes;
    private readonly int _capacity;
    private readonly Queue<byte[]> _ready = new();
    private readonly Stack<byte[]> _free = new();
    private readonly Thread _reader;
    private readonly object _gate = new();
    private bool _ended;
    private bool _disposed;

    public FrameRun(FfmpegProcess.Started process, int frameBytes, int capacity)
    {
        _process = process;
        _frameBytes = frameBytes;
        _capacity = capacity;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "ffmpeg frames" };
        _reader.Start();
    }

    public enum WaitResult
    {
        Ready,
        Ended,
        TimedOut,
    }

    public int FramesTaken { get; private set; }

    public int FramesDecoded { get; private set; }

    public bool HasEnded
    {
        get
        {
            lock (_gate)
            {
                return _ended && _ready.Count == 0;
            }
        }
    }

    public string ErrorTail => _process.ErrorTail;

    /// <summary>Waits until a frame is queued or the pass has ended.</summary>
    public WaitResult WaitForFrame(TimeSpan timeout, CancellationToken cancellation)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_ready.Count == 0 && !_ended)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || cancellation.IsCancellationRequested)
                {
                    return WaitResult.TimedOut;
                }

                // Wake up now and then to notice a cancellation.
                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }

            return _ready.Count > 0 ? WaitResult.Ready : WaitResult.Ended;
        }
    }

    /// <summary>Copies the next frame into <paramref name="rgba"/>; false at the end (or when the decoder stalls).</summary>
    public bool TryTake(byte[] rgba, TimeSpan wait)
    {
        if (WaitForFrame(wait, CancellationToken.None) != WaitResult.Ready)
        {
            return false;
        }

        lock (_gate)
        {
            var frame = _ready.Dequeue();
            Buffer.BlockCopy(frame, 0, rgba, 0, Math.Min(frame.Length, rgba.Length));
            _free.Push(frame);
            FramesTaken++;
            Monitor.PulseAll(_gate);
        }

        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            Monitor.PulseAll(_gate);
        }

        _process.Kill();
        _reader.Join(TimeSpan.FromSeconds(2));
        _process.Dispose();
    }

    private void ReadLoop()
    {
        try
        {
            var output = _process.Process.StandardOutput.BaseStream;
            while (true)
            {
                byte[] buffer;
                lock (_gate)
                {
                    while (_ready.Count >= _capacity && !_disposed)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_disposed)
                    {
                        return;
                    }

                    buffer = _free.Count > 0 ? _free.Pop() : new byte[_frameBytes];
                }

                if (!ReadWhole(output, buffer))
                {
                    // A cut-off last frame is dropped, not shown half-filled.
                    return;
                }

                lock (_gate)
                {
                    _ready.Enqueue(buffer);
                    FramesDecoded++;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (IOException)
        {
            // The pipe closed under us: killed on rewind or dispose.
        }
        catch (ObjectDisposedException)
        {
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            if (!_disposed)
            {
                // Let ffmpeg finish writing its error lines before anyone reads them.
                _process.Process.WaitForExit(2000);
            }

            lock (_gate)
            {
                _ended = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private static bool ReadWhole(Stream stream, byte[] buffer)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n <= 0)
            {
                return false;
            }

            filled += n;
        }

        return true;
    }
}
