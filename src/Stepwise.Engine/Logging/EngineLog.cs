using System.Collections.Concurrent;

namespace Stepwise.Engine.Logging;

/// <summary>
/// The engine's log: every message reaches <see cref="MessageReceived"/> on the main thread.
/// Messages written from other threads wait in a queue until the next frame delivers them.
/// </summary>
public sealed class EngineLog
{
    private readonly ConcurrentQueue<(string Text, string StackTrace, LogType Type)> _pending = new();
    private int _mainThreadId;

    public EngineLog()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Text, stack trace and type of each message, always on the main thread.</summary>
    public event Action<string, string, LogType>? MessageReceived;

    /// <summary>Where <see cref="WriteConsoleLine"/> goes; standard output unless a host redirects it.</summary>
    public TextWriter Console { get; set; } = System.Console.Out;

    /// <summary>Marks the calling thread as the main thread (the host does this before its first frame).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public void Write(string text, LogType type = LogType.Log, string? stackTrace = null)
    {
        var stack = stackTrace ?? string.Empty;
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Deliver(text, stack, type);
        }
        else
        {
            _pending.Enqueue((text, stack, type));
        }
    }

    public void Warning(string text) => Write(text, LogType.Warning);

    public void Error(string text) => Write(text, LogType.Error);

    public void Exception(Exception exception, string context)
    {
        Write($"{context}: {exception.GetType().Name}: {exception.Message}", LogType.Exception, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes one line to the engine's console.</summary>
    public void WriteConsoleLine(string line)
    {
        lock (Console)
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>Delivers what other threads wrote since the last frame.</summary>
    internal void DrainPending()
    {
        while (_pending.TryDequeue(out var m))
        {
            Deliver(m.Text, m.StackTrace, m.Type);
        }
    }

    private void Deliver(string text, string stack, LogType type)
    {
        var handler = MessageReceived;
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(text, stack, type);
        }
        catch (Exception e)
        {
            // A listener that throws must not take the log down, nor loop back into it.
            lock (Console)
            {
                Console.WriteLine($"log listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
