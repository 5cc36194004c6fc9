using System.Net.Sockets;
using Stepwise.Game.Diagnostics;

namespace Stepwise.TestSupport;

/// <summary>Debug consoles that misbehave, each on its own thread until stopped.</summary>
public sealed class HostileConsole : IDisposable
{
    private readonly Thread _thread;
    private readonly int _port;
    private volatile bool _stop;
    private long _sent;

    private HostileConsole(int port, Action<HostileConsole> body, string name)
    {
        _port = port;
        _thread = new Thread(() =>
        {
            try
            {
                body(this);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The game dropped this console: for a hostile one that is a fair ending.
            }
        })
        { IsBackground = true, Name = name };
    }

    /// <summary>Command frames (or connections, for the vanishing console) sent so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Sends command frames as fast as the socket takes them and reads whatever comes back.</summary>
    public static HostileConsole Flood(int port) => Start(port, static c =>
    {
        using var client = new TcpClient { NoDelay = true };
        client.Connect("127.0.0.1", c._port);
        var stream = client.GetStream();
        StartDrain(stream);
        var frame = DebugWire.CommandFrame("flood");
        var batch = new byte[frame.Length * 64];
        for (var i = 0; i < 64; i++)
        {
            frame.CopyTo(batch, i * frame.Length);
        }

        while (!c._stop)
        {
            stream.Write(batch);
            Interlocked.Add(ref c._sent, 64);
        }
    }, "flooding console");

    /// <summary>Not hostile at all: reads everything the game sends and sends nothing, as a console left open does.</summary>
    public static HostileConsole Read(int port) => Start(port, static c =>
    {
        using var client = new TcpClient { NoDelay = true };
        client.Connect("127.0.0.1", c._port);
        var drain = StartDrain(client.GetStream());
        while (!c._stop && drain.IsAlive)
        {
            drain.Join(5);
        }
    }, "reading console");

    /// <summary>Connects, sends half a frame and then never sends or reads again.</summary>
    public static HostileConsole Stall(int port) => Start(port, static c =>
    {
        using var client = new TcpClient { NoDelay = true, ReceiveBufferSize = 4096 };
        client.Connect("127.0.0.1", c._port);
        var frame = DebugWire.CommandFrame("stalled");
        client.GetStream().Write(frame, 0, frame.Length / 2);
        Interlocked.Increment(ref c._sent);
        while (!c._stop)
        {
            Thread.Sleep(5);
        }
    }, "stalled console");

    /// <summary>Connects, sends part of a frame and resets the connection, over and over.</summary>
    public static HostileConsole Vanish(int port) => Start(port, static c =>
    {
        var frame = DebugWire.CommandFrame("vanishing console says hello");
        var random = new Random(7);
        while (!c._stop)
        {
            try
            {
                using var client = new TcpClient { NoDelay = true };
                client.Connect("127.0.0.1", c._port);
                client.GetStream().Write(frame, 0, 1 + random.Next(frame.Length - 1));
                client.LingerState = new LingerOption(true, 0);
                client.Close();
                Interlocked.Increment(ref c._sent);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                // The game had not taken the last one off yet; try again.
            }

            Thread.Sleep(1);
        }
    }, "vanishing console");

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    // Reads whatever comes, on a thread of its own, until the connection closes.
    private static Thread StartDrain(NetworkStream stream)
    {
        var drain = new Thread(() =>
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (stream.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // Closed when the console is done.
            }
        })
        { IsBackground = true };
        drain.Start();
        return drain;
    }

    private static HostileConsole Start(int port, Action<HostileConsole> body, string name)
    {
        var c = new HostileConsole(port, body, name);
        c._thread.Start();
        return c;
    }
}
