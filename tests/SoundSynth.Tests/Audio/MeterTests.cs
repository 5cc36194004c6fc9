/*
 * Checks the loudness meter on generated sine tones by comparing readings with each other or with
 * a range, so no recorded audio is needed.
 */
using Stepwise.SoundSynth.Audio;

namespace Stepwise.SoundSynth.Tests.Audio;

public class MeterTests
{
    [Fact]
    public void Silence_around_a_sound_does_not_change_its_loudness()
    {
        var tone = Tone(1000.0, 0.3, 0.25, 44100);
        // Two seconds in all: one of silence, the 0.3 s tone, then 0.7 s of silence.
        var padded = new double[44100 * 2];
        tone.CopyTo(padded, 44100);

        // Plain RMS falls by almost 9 dB here; the gated figure moves only by the blocks that straddle the edges.
        Assert.True(Meter.ToDb(Meter.Rms(padded)) < Meter.ToDb(Meter.Rms(tone)) - 5.0);
        Assert.InRange(Meter.Loudness(padded, 44100) - Meter.Loudness(tone, 44100), -1.0, 0.0);
    }

    [Fact]
    public void A_full_scale_mid_tone_reads_near_its_rms_and_a_low_hum_reads_quieter()
    {
        var mid = Meter.Loudness(Tone(1000.0, 1.0, 1.0, 44100), 44100);
        var hum = Meter.Loudness(Tone(50.0, 1.0, 1.0, 44100), 44100);

        // A full-scale sine has an RMS of 1/√2, about -3.01 dB, so the range starts at plain RMS
        // and leaves room above it.
        Assert.InRange(mid, -3.0, 0.5);
        Assert.True(hum < mid - 3.0, $"hum {hum:0.0} dB, mid {mid:0.0} dB");
    }

    private static double[] Tone(double hz, double seconds, double amplitude, int rate)
    {
        var samples = new double[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * Math.Sin(2.0 * Math.PI * hz * i / rate);
        }

        return samples;
    }
}
