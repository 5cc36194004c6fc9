using System.Buffers.Binary;

namespace Stepwise.Game.Diagnostics;

/// <summary>
/// The debug channel's wire format, shared by the game and the desktop console: every message is
/// a frame of an int32 little-endian body length and one <see cref="SerializedData"/> record whose
/// int32 "id" says what it is (0 closing, 1 log line, 2 command line).
/// </summary>
public static class DebugWire
{
    public const int CloseId = 0;
    public const int LogId = 1;
    public const int CommandId = 2;

    /// <summary>
    /// Largest body a peer will accept. Log lines and commands are far smaller; a larger claimed
    /// length is treated as damaged data and nothing is allocated for it.
    /// </summary>
    public const int MaxFrameLength = 1024 * 1024;

    /// <summary>One frame, length and body together, so a frame always goes out whole.</summary>
    /// <remarks>Stores <paramref name="id"/> under "id" in <paramref name="data"/>, after its other entries.</remarks>
    public static byte[] EncodeFrame(SerializedData data, int id)
    {
        data.SetInt("id", id);
        using var s = new MemoryStream();
        s.Write([0, 0, 0, 0]);
        Util.WriteSerializedData(s, data);
        var frame = s.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - 4);
        return frame;
    }

    /// <summary>A log message: the line (ending with a line feed) and its log type.</summary>
    public static byte[] LogFrame(string content, int type)
    {
        var sd = new SerializedData();
        sd.SetString("content", content);
        sd.SetInt("type", type);
        return EncodeFrame(sd, LogId);
    }

    /// <summary>A command message carrying one command line.</summary>
    public static byte[] CommandFrame(string line)
    {
        var sd = new SerializedData();
        sd.SetString("command", line);
        return EncodeFrame(sd, CommandId);
    }

    /// <summary>The record in one frame body.</summary>
    public static SerializedData ReadMessage(byte[] body)
    {
        using var s = new MemoryStream(body, writable: false);
        return Util.ReadSerializedData<SerializedData>(s);
    }

    /// <summary>
    /// Reads one frame body from <paramref name="stream"/>, waiting for as many pieces as TCP
    /// delivers it in. <see cref="FrameStatus.BadLength"/> for a length of 0 or less or above
    /// <see cref="MaxFrameLength"/>; <see cref="FrameStatus.Closed"/> when the peer closed the stream.
    /// </summary>
    public static FrameStatus ReadFrame(Stream stream, byte[] lengthBuffer, out byte[] body, out int length)
    {
        body = [];
        length = 0;
        if (!ReadExactly(stream, lengthBuffer, 4))
        {
            return FrameStatus.Closed;
        }

        length = BinaryPrimitives.ReadInt32LittleEndian(lengthBuffer);
        if (length <= 0 || length > MaxFrameLength)
        {
            return FrameStatus.BadLength;
        }

        body = new byte[length];
        return ReadExactly(stream, body, length) ? FrameStatus.Frame : FrameStatus.Closed;
    }

    private static bool ReadExactly(Stream stream, byte[] buffer, int count)
    {
        var got = 0;
        while (got < count)
        {
            var n = stream.Read(buffer, got, count - got);
            if (n <= 0)
            {
                return false;
            }

            got += n;
        }

        return true;
    }
}
