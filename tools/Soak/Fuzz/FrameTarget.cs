/*
 * Sends one damaged input per TCP connection to a live debug channel and checks that the channel
 * ends the connection and survives. Attempt builds the bytes, connects, writes, closes its sending
 * side and then waits for the service to drop the connection. Each wait runs game frames through
 * FramesUntil, so the main-thread side of the channel keeps moving. One game serves the whole run,
 * so harm done by one input can surface during a later one.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Stepwise.Engine.Logging;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Soak.Fuzz;

/// <summary>
/// Random bytes and damaged frames sent to a live debug channel on loopback, one connection per
/// input. The channel must end each such connection, keep listening, and let nothing it read
/// throw on the main thread; every so often a fresh console checks that commands still run.
/// </summary>
public sealed class FrameTarget : FuzzTarget
{
    /// <summary>
    /// Applies to each wait on its own. It is longer than FuzzRunner.SlowLimit, so an input that
    /// takes, say, 3 seconds passes here and is still reported as slow.
    /// </summary>
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(5);

    private readonly ChannelGame _game = new();
    private int _attempts;

    public FrameTarget()
    {
        if (!_game.Answers("soak-probe-start", _timeout))
        {
            throw new InvalidOperationException("the debug channel does not answer before any damage");
        }
    }

    public override string Kind => "frames";

    /// <summary>Probes that found the channel still answering.</summary>
    public int ProbesAnswered { get; private set; }

    public override bool Attempt(Mutator mutator, out byte[] input, out string description)
    {
        var r = mutator.Random.Next(10);
        // Stays false except for a random record with a true entry count, so the other three kinds
        // are reported as refused whatever the channel made of them.
        var wellFormed = false;
        (input, description) = r switch
        {
            < 2 => (mutator.RandomBytes(2048), "random bytes"),
            < 4 => (WithLength(mutator.RandomBytes(512)), "framed random body"),
            < 7 => (RandomRecordFrame(mutator, out wellFormed), "random record"),
            _ => (mutator.Mutate(DebugWire.CommandFrame("soak " + mutator.RandomText(20))), "damaged command frame"),
        };

        // Taken before connecting, so the comparison further down sees only exceptions logged
        // during this attempt.
        var exceptions = _game.Soak.Count(LogType.Exception);
        using (var client = new TcpClient { NoDelay = true })
        {
            client.Connect("127.0.0.1", _game.Service.Port);
            if (!_game.FramesUntil(() => _game.Service.IsConnected, _timeout))
            {
                throw new FuzzFaultException("the channel stopped taking consoles");
            }

            var stream = client.GetStream();
            try
            {
                stream.Write(input);
                // Closing only the sending side tells the channel that no more bytes will come. A
                // reader still waiting for the rest of a frame then meets the end of the stream
                // instead of waiting on.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (IOException)
            {
                // The game already dropped us mid-send: that is one allowed ending.
            }

            if (!_game.FramesUntil(() => !_game.Service.IsConnected, _timeout))
            {
                throw new FuzzFaultException("the channel kept a connection whose console had finished sending");
            }
        }

        // Messages read are handled one per frame; give them their frames.
        _game.Soak.Frames(4);
        if (_game.Soak.Count(LogType.Exception) != exceptions)
        {
            throw new FuzzFaultException("an exception reached the engine log: " + _game.Soak.LastException);
        }

        // Attempts that threw above never reach this counter, so a probe follows every 50th
        // attempt that got this far.
        if (++_attempts % 50 == 0)
        {
            // The number makes each probe word new, so a warning left from an earlier probe cannot
            // pass for this answer.
            var word = "soak-probe-" + _attempts.ToString(CultureInfo.InvariantCulture);
            if (!_game.Answers(word, _timeout))
            {
                throw new FuzzFaultException("the channel no longer runs commands from a good console");
            }

            ProbesAnswered++;
        }

        return wellFormed;
    }

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The prefix is little-endian and counts the body alone: a 300-byte body gets 2C 01 00 00 in
    /// front and makes a 304-byte frame.
    /// </summary>
    private static byte[] WithLength(byte[] body)
    {
        var frame = new byte[body.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    // A record of random entries: wrong value kinds under "id" and "command", odd codes, big counts.
    private static byte[] RandomRecordFrame(Mutator mutator, out bool wellFormed)
    {
        using var s = new MemoryStream();
        var entries = mutator.Random.Next(6);
        wellFormed = mutator.Random.Next(3) != 0;
        // A well-formed record is one whose count matches the entries that follow; the entries
        // themselves may still carry unknown codes or false sizes.
        Util.WriteInt(s, wellFormed ? entries : mutator.EdgeInt());
        string[] names = ["id", "command", "content", "type", "", "x"];
        for (var i = 0; i < entries; i++)
        {
            var code = mutator.Random.Next(4) == 0 ? mutator.EdgeInt() : mutator.Random.Next(-1, 15);
            Util.WriteInt(s, code);
            // Names are drawn with repeats, so one record can hold "id" twice. One name in five
            // gets the entry's index appended, which turns "id" at index 2 into "id2".
            Util.WriteString(s, names[mutator.Random.Next(names.Length)] + (mutator.Random.Next(5) == 0 ? i.ToString(CultureInfo.InvariantCulture) : string.Empty));
            switch (code)
            {
                case SerializedData.TypeInt:
                    Util.WriteInt(s, mutator.Random.Next(2) == 0 ? DebugWire.CommandId : mutator.EdgeInt());
                    break;
                case SerializedData.TypeString:
                    Util.WriteString(s, "soak " + mutator.RandomText(16));
                    break;
                case SerializedData.TypeIntArray or SerializedData.TypeFloatArray or SerializedData.TypeBoolArray or SerializedData.TypeByteArray or SerializedData.TypeStringArray:
                    // One long follows whatever the count says, so an edge count promises more or
                    // less data than the entry holds.
                    Util.WriteInt(s, mutator.Random.Next(3) == 0 ? mutator.EdgeInt() : 2);
                    Util.WriteLong(s, mutator.Random.NextInt64());
                    break;
                default:
                    // Every other code gets a long and an int, whether or not a value of that kind
                    // takes as many bytes.
                    Util.WriteLong(s, mutator.Random.NextInt64());
                    Util.WriteInt(s, mutator.Random.Next());
                    break;
            }
        }

        return WithLength(s.ToArray());
    }
}
