namespace Stepwise.Game.Data;

/// <summary>
/// A read-only stream over a blob that remembers when a read got fewer bytes than it asked for.
/// The codec reads zeros past the end by design; a table reader asks this to tell a record cut
/// short from a whole one.
/// </summary>
internal sealed class CheckedReadStream : MemoryStream
{
    public CheckedReadStream(byte[] data)
        : base(data, writable: false)
    {
    }

    /// <summary>True once any read came up short.</summary>
    public bool ShortRead { get; private set; }

    public override int Read(byte[] buffer, int offset, int count) => Note(base.Read(buffer, offset, count), count);

    public override int Read(Span<byte> buffer) => Note(base.Read(buffer), buffer.Length);

    public override int ReadByte()
    {
        var b = base.ReadByte();
        ShortRead |= b < 0;
        return b;
    }

    private int Note(int got, int asked)
    {
        ShortRead |= got < asked;
        return got;
    }
}
