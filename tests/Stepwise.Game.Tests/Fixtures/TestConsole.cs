using System.Net.Sockets;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Game.Tests.Fixtures;

/// <summary>A debug console on loopback for channel tests: reads frames with a timeout, sends raw bytes.</summary>
public sealed class TestConsole : IDisposable
{
    private readonly byte[] _length = new byte[4];

    public TestConsole(int port, int receiveBuffer = 0)
    {
        Client = new TcpClient { NoDelay = true };
        if (receiveBuffer > 0)
        {
            Client.ReceiveBufferSize = receiveBuffer;
        }

        Client.Connect("127.0.0.1", port);
        Client.ReceiveTimeout = 5000;
        Stream = Client.GetStream();
    }

    public TcpClient Client { get; }

    public NetworkStream Stream { get; }

    /// <summary>The next message; fails the test when none comes within the timeout.</summary>
    public SerializedData Read()
    {
        var status = DebugWire.ReadFrame(Stream, _length, out var body, out var length);
        Assert.True(status == FrameStatus.Frame, $"expected a frame, got {status} (length {length})");
        return DebugWire.ReadMessage(body);
    }

    /// <summary>The content of the next <paramref name="count"/> log messages.</summary>
    public List<(string Content, int Type)> ReadLogs(int count)
    {
        var result = new List<(string, int)>();
        for (var i = 0; i < count; i++)
        {
            var m = Read();
            Assert.Equal(DebugWire.LogId, m.GetInt("id"));
            result.Add((m.GetString("content")!, m.GetInt("type")));
        }

        return result;
    }

    /// <summary>True when the game closed the connection (the next read ends the stream or fails).</summary>
    public bool IsClosedByPeer()
    {
        try
        {
            var buffer = new byte[1];
            return Stream.Read(buffer, 0, 1) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Send(byte[] bytes) => Stream.Write(bytes);

    public void SendCommand(string line) => Send(DebugWire.CommandFrame(line));

    /// <summary>Drops the connection with a reset instead of an orderly close.</summary>
    public void Abort()
    {
        Client.LingerState = new LingerOption(true, 0);
        Client.Close();
    }

    public void Dispose() => Client.Dispose();
}
