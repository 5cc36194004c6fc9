using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Audio;

/// <summary>
/// Measures sounds, since nobody listens to them before they ship. Loudness is a gated RMS: the
/// signal weighted roughly as ears hear it (lows below 100 Hz taken out, presence above 1.5 kHz
/// lifted by 4 dB), in 50 ms blocks, averaged over the blocks no more than 20 dB below the loudest
/// one, so the silence around a short effect does not count.
/// </summary>
public static class Meter
{
    private const double BlockSeconds = 0.05;
    private const double GateDb = 20.0;

    public static double ToDb(double amplitude) => 20.0 * Math.Log10(Math.Max(amplitude, 1e-12));

    public static double FromDb(double db) => Math.Pow(10.0, db / 20.0);

    public static double Peak(double[] samples)
    {
        var peak = 0.0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    public static double Rms(double[] samples)
    {
        var sum = 0.0;
        foreach (var s in samples)
        {
            sum += s * s;
        }

        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Gated loudness in dBFS (see the class remarks).</summary>
    public static double Loudness(double[] samples, int sampleRate)
    {
        var weighted = new double[samples.Length];
        var lows = new OnePole(100.0, sampleRate);
        var presence = new OnePole(1500.0, sampleRate);
        var lift = FromDb(4.0) - 1.0;
        for (var i = 0; i < samples.Length; i++)
        {
            var x = lows.HighPass(samples[i]);
            weighted[i] = x + (lift * presence.HighPass(x));
        }

        var block = Math.Min(samples.Length, (int)(BlockSeconds * sampleRate));
        var hop = Math.Max(1, block / 2);
        var powers = new List<double>();
        for (var start = 0; start + block <= weighted.Length; start += hop)
        {
            var sum = 0.0;
            for (var i = start; i < start + block; i++)
            {
                sum += weighted[i] * weighted[i];
            }

            powers.Add(sum / block);
        }

        var loudest = powers.Max();
        var floor = loudest * Math.Pow(10.0, -GateDb / 10.0);
        var gated = powers.Where(p => p >= floor).Average();
        return 10.0 * Math.Log10(Math.Max(gated, 1e-24));
    }

    public static Levels Measure(Track track)
    {
        var s = track.Samples;
        var (centroid, high) = FrequencyContent.Describe(s, track.SampleRate);
        var jump = track.Loops ? Math.Abs(s[^1] - s[0]) : 0.0;
        return new Levels(ToDb(Peak(s)), ToDb(Rms(s)), Loudness(s, track.SampleRate), s.Average(), centroid, high, jump);
    }
}
