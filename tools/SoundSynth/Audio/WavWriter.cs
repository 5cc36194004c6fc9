/*
 * Builds a complete mono WAV file in memory: a fixed 44-byte header, then one little-endian 16-bit
 * value per sample, converted by ToPcm.
 */
using System.Buffers.Binary;

namespace Stepwise.SoundSynth.Audio;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    public const int HeaderBytes = 44;

    /// <summary>The file's bytes; samples are clamped to -1..1 and rounded to the nearest step.</summary>
    public static byte[] Encode(double[] samples, int sampleRate)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8 leading bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        // Format 1 is uncompressed PCM; the 1 after it is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second at 2 bytes per mono sample, so 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + (i * 2))..], ToPcm(samples[i]));
        }

        return bytes;
    }

    /// <summary>
    /// Scaling by 32767 keeps both ends symmetric: -1 becomes -32767, and -32768 does not occur.
    /// </summary>
    public static short ToPcm(double sample) => (short)Math.Round(Math.Clamp(sample, -1.0, 1.0) * short.MaxValue);
}
