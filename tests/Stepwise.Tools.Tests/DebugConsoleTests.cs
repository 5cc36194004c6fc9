/*
 * Tests the console client against a game played by the test itself: a TcpListener on the loopback
 * address accepts the client and exchanges DebugWire frames with it. The client runs on its own
 * thread and writes to a StringWriter, which the test reads only after joining that thread. Option
 * parsing and line colours are checked without a connection.
 */
using System.Net;
using System.Net.Sockets;
using Stepwise.DebugConsole;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Tools.Tests;

public sealed class DebugConsoleTests
{
    [Theory]
    [InlineData(new string[0], "127.0.0.1", 10086, false)]
    [InlineData(new[] { "--host", "10.0.0.2", "--port", "4000", "--once" }, "10.0.0.2", 4000, true)]
    public void Options_default_to_the_local_game(string[] args, string host, int port, bool once)
    {
        var o = ConsoleOptions.Parse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((host, port, once), (o.Host, o.Port, o.Once));
    }

    /// <summary>
    /// Port 0 is a valid number but no port one can connect to, so it is refused like text and
    /// unknown options. Refusal means a null result together with an error.
    /// </summary>
    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "x")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Null(ConsoleOptions.Parse(args, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void The_console_prints_log_lines_sends_command_lines_and_reports_the_closing()
    {
        // Port 0 lets the system pick a free port, which is read back below, so tests running side
        // by side do not collide.
        using var game = new TcpListener(IPAddress.Loopback, 0);
        game.Start();
        var port = ((IPEndPoint)game.LocalEndpoint).Port;
        var output = new StringWriter();
        var client = new ConsoleClient(new ConsoleOptions("127.0.0.1", port, Once: true, Color: false), output);
        // The commands are handed over before the client connects, so they have to be kept until
        // there is a connection and then sent in order.
        client.ReadInput(new StringReader("help\nname a b\n"));
        // A background thread cannot keep the test process alive if the client hangs.
        var run = new Thread(() => client.Run(CancellationToken.None)) { IsBackground = true };
        run.Start();

        using var peer = game.AcceptTcpClient();
        // A command that never arrives makes the read below fail after five seconds instead of
        // blocking the test for good.
        peer.ReceiveTimeout = 5000;
        var stream = peer.GetStream();
        stream.Write(DebugWire.LogFrame("[01:02:03] [Info] hello\n", 3));
        stream.Write(DebugWire.LogFrame("[01:02:03] [Error] bad\n", 0));
        var length = new byte[4];
        var commands = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(FrameStatus.Frame, DebugWire.ReadFrame(stream, length, out var body, out _));
            var m = DebugWire.ReadMessage(body);
            Assert.Equal(DebugWire.CommandId, m.GetInt("id"));
            commands.Add(m.GetString("command")!);
        }

        // The close frame goes out only after both commands were read; sent earlier, it could end
        // the client before it had sent them.
        stream.Write(DebugWire.EncodeFrame(new SerializedData(), DebugWire.CloseId));
        // With Once set, Run returns after the closing instead of connecting again, so the join
        // succeeds and the output is complete.
        Assert.True(run.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(["help", "name a b"], commands);
        Assert.Equal(
            $"-- connected to 127.0.0.1:{port}\n[01:02:03] [Info] hello\n[01:02:03] [Error] bad\n-- the game closed the channel\n",
            output.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_frame_ends_the_connection()
    {
        using var game = new TcpListener(IPAddress.Loopback, 0);
        game.Start();
        var port = ((IPEndPoint)game.LocalEndpoint).Port;
        var output = new StringWriter();
        var client = new ConsoleClient(new ConsoleOptions("127.0.0.1", port, Once: true, Color: false), output);
        var run = new Thread(() => client.Run(CancellationToken.None)) { IsBackground = true };
        run.Start();
        using var peer = game.AcceptTcpClient();
        // The length prefix is little-endian, so these four bytes are 0x7FFFFFFF = 2147483647, the
        // largest int. No body follows: the client has to reject the length itself, not wait for
        // that many bytes.
        peer.GetStream().Write([0xFF, 0xFF, 0xFF, 0x7F]);
        Assert.True(run.Join(TimeSpan.FromSeconds(10)));
        Assert.Contains("damaged frame (length 2147483647)", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("connection lost", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, ConsoleColor.Red)]
    [InlineData(1, ConsoleColor.Magenta)]
    [InlineData(2, ConsoleColor.Yellow)]
    [InlineData(4, ConsoleColor.Red)]
    public void Lines_are_coloured_by_log_type(int type, ConsoleColor color) => Assert.Equal(color, ConsoleClient.ColorOf(type));
}
