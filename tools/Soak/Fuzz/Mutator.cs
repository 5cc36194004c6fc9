/*
 * Produces damaged copies of byte arrays, random bytes, random text and edge-case integers.
 * Everything is drawn from the one Random handed in, which targets also use for their own choices,
 * so adding or moving a draw anywhere changes all later inputs for the same seed. Arrays passed in
 * are never written to: each damage works on a copy, though the same array can come back when
 * there is nothing to change.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stepwise.Soak.Fuzz;

/// <summary>Damages bytes the way disks, half-finished copies and hostile peers do.</summary>
public sealed class Mutator(Random random)
{
    // Lengths and counts that sit on the edges readers get wrong.
    private static readonly int[] _edgeInts = [0, 1, -1, 2, 255, 256, 65535, 65536, int.MaxValue, int.MinValue, 64 * 1024 * 1024, (64 * 1024 * 1024) + 1, 1024 * 1024, (1024 * 1024) + 1, 8 * 1024 * 1024, 0x7FFFFFF0];

    public Random Random { get; } = random;

    /// <summary>One to four damages of mixed kinds.</summary>
    public byte[] Mutate(byte[] input)
    {
        var data = input;
        var count = 1 + Random.Next(4);
        for (var i = 0; i < count; i++)
        {
            data = MutateOnce(data);
        }

        return data;
    }

    /// <summary>
    /// The upper bound is exclusive, so a non-empty input loses at least one byte: 5 bytes become 0
    /// to 4.
    /// </summary>
    public byte[] Truncate(byte[] input) => input.Length == 0 ? input : input[..Random.Next(input.Length)];

    public byte[] RandomBytes(int maxLength)
    {
        var b = new byte[Random.Next(maxLength + 1)];
        Random.NextBytes(b);
        return b;
    }

    /// <summary>Random printable text with line breaks and the separators text formats use.</summary>
    public string RandomText(int maxLength)
    {
        // The length limit counts characters, not bytes; the last letter before the null character
        // takes three bytes in UTF-8.
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789 \t\n\r:#=,-.+_/\\\"'{}[]$\u00e9\u4e2d\u0000";
        var sb = new StringBuilder();
        var n = Random.Next(maxLength + 1);
        for (var i = 0; i < n; i++)
        {
            sb.Append(alphabet[Random.Next(alphabet.Length)]);
        }

        return sb.ToString();
    }

    /// <summary>
    /// One call in three draws from the whole int range except int.MaxValue, which only the table
    /// supplies.
    /// </summary>
    public int EdgeInt() => Random.Next(3) == 0 ? Random.Next(int.MinValue, int.MaxValue) : _edgeInts[Random.Next(_edgeInts.Length)];

    private byte[] MutateOnce(byte[] data)
    {
        // An empty array has no position to damage, and indexing it would throw. The random bytes
        // returned may be empty as well.
        if (data.Length == 0)
        {
            return RandomBytes(16);
        }

        var at = Random.Next(data.Length);
        switch (Random.Next(8))
        {
            case 0:
                {
                    var copy = (byte[])data.Clone();
                    // Flipping a bit always changes the byte, while the next case can draw the
                    // value already there.
                    copy[at] ^= (byte)(1 << Random.Next(8));
                    return copy;
                }

            case 1:
                {
                    var copy = (byte[])data.Clone();
                    copy[at] = (byte)Random.Next(256);
                    return copy;
                }

            case 2:
                return Truncate(data);
            case 3:
                {
                    // The cut stops at the end of the data: with 10 bytes, position 8 and a drawn
                    // length of 16, two bytes go.
                    var len = Math.Min(data.Length - at, 1 + Random.Next(16));
                    return [.. data[..at], .. data[(at + len)..]];
                }

            case 4:
                return [.. data[..at], .. RandomBytes(16), .. data[at..]];
            case 5:
                {
                    var len = Math.Min(data.Length - at, 1 + Random.Next(64));
                    // Repeats a run right behind itself: ABCD with position 1 and length 2 becomes
                    // ABCBCD.
                    return [.. data[..(at + len)], .. data[at..(at + len)], .. data[(at + len)..]];
                }

            case 6:
                {
                    if (data.Length < 4)
                    {
                        return data;
                    }

                    var copy = (byte[])data.Clone();
                    // The start lies between 0 and Length - 4, so the four bytes fit; it need not
                    // fall on a real field.
                    BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(Random.Next(data.Length - 3)), EdgeInt());
                    return copy;
                }

            default:
                {
                    var copy = (byte[])data.Clone();
                    var len = Math.Min(data.Length - at, 1 + Random.Next(32));
                    Random.NextBytes(copy.AsSpan(at, len));
                    return copy;
                }
        }
    }
}
