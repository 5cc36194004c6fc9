/*
 * Builds a complete PNG in memory from rows of RGBA bytes, top row first. Encode passes the
 * header, the compressed rows and an empty end chunk to WriteChunk in that order, which frames
 * each with its length and checksum. The checksum table is filled once and only read afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stepwise.IconMaker;

/// <summary>Writes 8-bit RGBA pixels as a PNG file, with no filter and the standard zlib stream.</summary>
public static class PngWriter
{
    private static readonly uint[] _crcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        // Four bytes per pixel, so a 2 by 2 picture needs exactly 16.
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel block does not match the size.", nameof(rgba));
        }

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // This stream must be disposed before raw is read, because closing it writes the last
        // compressed data and the zlib checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, so 256 pixels become 1 + 1024
                // bytes before compression.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the inner call's running value
        // seeds the outer one, and only the end result is inverted.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Bits leave at the low end, matching the right shift in Crc.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
