/*
 * Parses WAV bytes for the tests and fails the calling test at the first header field that is off.
 * It accepts only the plain layout of a 44-byte header followed by the data, and cross-checks the
 * sizes and rates against each other.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stepwise.SoundSynth.Tests.Fixtures;

/// <summary>A strict reader for the simple WAV files the synthesiser writes, checking every header field as it goes.</summary>
public sealed record WavFile(int SampleRate, int Channels, int Bits, double[] Samples)
{
    public static WavFile Read(byte[] bytes)
    {
        Assert.True(bytes.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        int channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34));
        var blockAlign = channels * bits / 8;
        // Bytes per second must agree with the other fields: mono 16-bit at 44100 Hz has 2-byte
        // frames and so 88200.
        Assert.Equal(rate * blockAlign, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(blockAlign, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        var dataBytes = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        // The data must run to the very end, so an extra chunk or a cut-off file fails here.
        Assert.Equal(bytes.Length - 44, dataBytes);

        var samples = new double[dataBytes / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Divides by 32767, the factor the writer's tests expect, so a full-scale sample reads
            // back as exactly 1.0.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (i * 2))) / (double)short.MaxValue;
        }

        return new WavFile(rate, channels, bits, samples);
    }
}
