using System.Buffers.Binary;

namespace Stepwise.VoiceMaker;

/// <summary>Turns espeak-ng's WAV into a shipped clip: silence trimmed, half the sample rate, a plain header.</summary>
internal static class Clip
{
    // Quieter than this (of full scale) counts as silence at the ends.
    private const int SilenceLevel = 300;

    // Silence kept at each end, in output samples, so a clip does not start on a click.
    private const int Margin = 220;

    /// <summary>The shipped WAV of <paramref name="espeakWav"/> (16-bit mono PCM at any rate).</summary>
    public static byte[] Shape(byte[] espeakWav)
    {
        var (samples, rate) = Read(espeakWav);
        var first = 0;
        while (first < samples.Length && Math.Abs((int)samples[first]) < SilenceLevel)
        {
            first++;
        }

        var last = samples.Length - 1;
        while (last > first && Math.Abs((int)samples[last]) < SilenceLevel)
        {
            last--;
        }

        first = Math.Max(0, first - (2 * Margin));
        last = Math.Min(samples.Length - 1, last + (2 * Margin));

        // A 1-2-1 low-pass before dropping every other sample keeps the fold-over small.
        var half = new short[Math.Max(0, ((last - first) / 2) + 1)];
        for (var i = 0; i < half.Length; i++)
        {
            var at = first + (2 * i);
            int a = samples[Math.Max(first, at - 1)], b = samples[at], c = samples[Math.Min(last, at + 1)];
            half[i] = (short)((a + (2 * b) + c) / 4);
        }

        return Write(half, rate / 2);
    }

    /// <summary>Samples and rate of a 16-bit mono PCM WAV; the data chunk may claim more than there is (espeak-ng on a pipe).</summary>
    public static (short[] Samples, int Rate) Read(byte[] wav)
    {
        if (wav.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(wav) != 0x52494646 || BinaryPrimitives.ReadUInt32BigEndian(wav.AsSpan(8)) != 0x57415645)
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        var rate = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = BinaryPrimitives.ReadUInt32BigEndian(wav.AsSpan(pos));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(pos + 4));
            var body = pos + 8;
            if (id == 0x666D7420)
            {
                var channels = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(body + 4));
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(body + 14));
                if (channels != 1 || bits != 16)
                {
                    throw new InvalidDataException($"want 16-bit mono, got {bits}-bit with {channels} channels");
                }
            }
            else if (id == 0x64617461)
            {
                var n = (int)Math.Min(size, (uint)(wav.Length - body)) / 2;
                var samples = new short[n];
                for (var i = 0; i < n; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(body + (2 * i)));
                }

                return rate > 0 ? (samples, rate) : throw new InvalidDataException("data before format");
            }

            pos = body + (int)Math.Min(size + (size & 1), (uint)(wav.Length - body));
        }

        throw new InvalidDataException("no data chunk");
    }

    /// <summary>A 16-bit mono PCM WAV of <paramref name="samples"/>.</summary>
    public static byte[] Write(ReadOnlySpan<short> samples, int rate)
    {
        var bytes = new byte[44 + (samples.Length * 2)];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(s, 0x52494646);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(bytes.Length - 8));
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 0x57415645);
        BinaryPrimitives.WriteUInt32BigEndian(s[12..], 0x666D7420);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        BinaryPrimitives.WriteUInt32BigEndian(s[36..], 0x64617461);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(samples.Length * 2));
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (2 * i))..], samples[i]);
        }

        return bytes;
    }
}
