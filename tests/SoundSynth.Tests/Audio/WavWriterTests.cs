using Stepwise.SoundSynth.Audio;
using Stepwise.SoundSynth.Tests.Fixtures;

namespace Stepwise.SoundSynth.Tests.Audio;

/// <summary>
/// Encodes samples to WAV bytes and reads them back with the strict test reader, which also checks
/// the header fields on the way.
/// </summary>
public class WavWriterTests
{
    [Theory]
    [InlineData(44100, 0)]
    [InlineData(44100, 1)]
    [InlineData(22050, 30871)]
    public void Header_describes_mono_16_bit_pcm_of_the_right_length(int rate, int count)
    {
        var samples = new double[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = Math.Sin(i * 0.01) * 0.5;
        }

        var bytes = WavWriter.Encode(samples, rate);
        var wav = WavFile.Read(bytes);

        // A 44-byte header and two bytes a sample, so no samples at all still give a valid 44-byte
        // file.
        Assert.Equal(44 + (2 * count), bytes.Length);
        Assert.Equal(rate, wav.SampleRate);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(16, wav.Bits);
        Assert.Equal(count, wav.Samples.Length);
    }

    [Fact]
    public void Samples_round_to_the_nearest_step_and_clamp_at_full_scale()
    {
        double[] samples = [0.0, 0.5, -0.5, 1.0, -1.0, 1.7, -3.0, 1.0 / 32767.0 * 0.49, 1.0 / 32767.0 * 0.51];

        var wav = WavFile.Read(WavWriter.Encode(samples, 44100));

        // 0.5 × 32767 is 16383.5 and becomes 16384; full scale is symmetric, so -1.0 and anything
        // below it stop at -32767, not -32768.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 1];
        Assert.Equal(expected, wav.Samples.Select(s => (short)Math.Round(s * 32767.0)).ToArray());
    }
}
