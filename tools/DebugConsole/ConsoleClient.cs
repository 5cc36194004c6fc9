using System.Collections.Concurrent;
using System.Net.Sockets;
using Stepwise.Game.Diagnostics;

namespace Stepwise.DebugConsole;

/// <summary>
/// The desktop end of the debug channel: connects to the game, prints each log line coloured by
/// its type, sends each input line as a command, reports when the game closes the channel and
/// connects again when the game comes back.
/// </summary>
public sealed class ConsoleClient
{
    private readonly ConsoleOptions _options;
    private readonly TextWriter _out;
    private readonly BlockingCollection<string> _lines = new();
    private readonly object _writeLock = new();

    public ConsoleClient(ConsoleOptions options, TextWriter output)
    {
        _options = options;
        _out = output;
    }

    /// <summary>Time between attempts while the game is not there.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Reads command lines from <paramref name="input"/> on a background thread.</summary>
    public void ReadInput(TextReader input)
    {
        var t = new Thread(() =>
        {
            while (input.ReadLine() is { } line)
            {
                _lines.Add(line);
            }

        })
        { IsBackground = true, Name = "console input" };
        t.Start();
    }

    /// <summary>Runs until cancelled, or, with --once, until the first connection ends. Returns the exit code.</summary>
    public int Run(CancellationToken cancel)
    {
        var waitingShown = false;
        while (!cancel.IsCancellationRequested)
        {
            using var client = new TcpClient { NoDelay = true };
            try
            {
                client.Connect(_options.Host, _options.Port);
            }
            catch (SocketException)
            {
                if (!waitingShown)
                {
                    Note($"waiting for the game at {_options.Host}:{_options.Port} ...");
                    waitingShown = true;
                }

                cancel.WaitHandle.WaitOne(RetryDelay);
                continue;
            }

            waitingShown = false;
            Note($"connected to {_options.Host}:{_options.Port}");
            var closedByGame = Session(client, cancel);
            Note(closedByGame ? "the game closed the channel" : "connection lost");
            if (_options.Once)
            {
                return 0;
            }
        }

        return 0;
    }

    /// <summary>One connection; true when it ended with the game's closing message.</summary>
    private bool Session(TcpClient client, CancellationToken cancel)
    {
        var stream = client.GetStream();
        var closedByGame = false;
        var alive = true;
        var reader = new Thread(() =>
        {
            var length = new byte[4];
            try
            {
                while (true)
                {
                    var status = DebugWire.ReadFrame(stream, length, out var body, out var size);
                    if (status == FrameStatus.Closed)
                    {
                        break;
                    }

                    if (status == FrameStatus.BadLength)
                    {
                        Note($"damaged frame (length {size}); disconnecting");
                        break;
                    }

                    var message = DebugWire.ReadMessage(body);
                    var id = message.GetInt("id", 0);
                    if (id == DebugWire.CloseId)
                    {
                        closedByGame = true;
                        break;
                    }

                    if (id == DebugWire.LogId)
                    {
                        Print(message.GetString("content", string.Empty) ?? string.Empty, message.GetInt("type", 3));
                    }
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException or Stepwise.Game.Data.StreamDataException or InvalidCastException)
            {
                // The connection broke or sent something that is no record: reconnect.
            }

            alive = false;
        })
        { IsBackground = true, Name = "console receive" };
        reader.Start();

        while (alive && !cancel.IsCancellationRequested)
        {
            if (!_lines.TryTake(out var line, 100, CancellationToken.None))
            {
                continue;
            }

            try
            {
                stream.Write(DebugWire.CommandFrame(line));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                break;
            }
        }

        client.Close();
        reader.Join();
        return closedByGame;
    }

    private void Print(string content, int type)
    {
        lock (_writeLock)
        {
            var color = _options.Color ? ColorOf(type) : (ConsoleColor?)null;
            if (color is { } c)
            {
                Console.ForegroundColor = c;
            }

            _out.Write(content);
            if (color is not null)
            {
                Console.ResetColor();
            }

            _out.Flush();
        }
    }

    private void Note(string text)
    {
        lock (_writeLock)
        {
            _out.WriteLine("-- " + text);
            _out.Flush();
        }
    }

    /// <summary>Error and exception red, assert magenta, warning yellow, plain lines as they are.</summary>
    public static ConsoleColor? ColorOf(int type) => type switch
    {
        0 or 4 => ConsoleColor.Red,
        1 => ConsoleColor.Magenta,
        2 => ConsoleColor.Yellow,
        _ => null,
    };
}
