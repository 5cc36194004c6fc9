/*
 * Slides a 4096-sample Hann window over a signal in half-overlapping steps, transforms each frame
 * and adds up the power per frequency bin, then reduces the sums to a centroid and a
 * high-frequency share. Describe owns the two work arrays and refills both for each frame, because
 * Transform overwrites them with the spectrum. Both results are ratios, so the sums need no
 * scaling by frame count or window gain.
 */
namespace Stepwise.SoundSynth.Audio;

/// <summary>An averaged power spectrum, reduced to two sanity figures: where the energy sits and how much is near the top.</summary>
public static class FrequencyContent
{
    private const int Size = 4096;

    /// <summary>Spectral centroid in Hz, and the share of the energy above 16 kHz.</summary>
    public static (double CentroidHz, double ShareAbove16k) Describe(double[] samples, int sampleRate)
    {
        // Real input has a mirrored spectrum, so bins 0 to 2048 are enough; at 44100 Hz they lie
        // about 10.8 Hz apart.
        var power = new double[(Size / 2) + 1];
        var re = new double[Size];
        var im = new double[Size];
        var hop = Size / 2;
        for (var start = 0; start < samples.Length; start += hop)
        {
            for (var i = 0; i < Size; i++)
            {
                var window = 0.5 - (0.5 * Math.Cos(2.0 * Math.PI * i / (Size - 1)));
                var j = start + i;
                // Zeros pad a frame that runs past the end, so sounds shorter than 4096 samples
                // are measured too.
                re[i] = j < samples.Length ? samples[j] * window : 0.0;
                im[i] = 0.0;
            }

            Transform(re, im);
            for (var k = 0; k < power.Length; k++)
            {
                power[k] += (re[k] * re[k]) + (im[k] * im[k]);
            }
        }

        double total = 0.0, weighted = 0.0, high = 0.0;
        // Bin 0 is left out, so it counts in neither the total nor the centroid.
        for (var k = 1; k < power.Length; k++)
        {
            var hz = (double)k * sampleRate / Size;
            total += power[k];
            weighted += power[k] * hz;
            if (hz > 16000.0)
            {
                high += power[k];
            }
        }

        // Silence or an empty array leaves the total at zero, which must not become a divisor.
        return total <= 0.0 ? (0.0, 0.0) : (weighted / total, high / total);
    }

    // In-place radix-2 FFT.
    private static void Transform(double[] re, double[] im)
    {
        // The length must be a power of two, as Size is, for the halving and doubling below to
        // work.
        var n = re.Length;
        // Reorders into bit-reversed positions by counting j with its carry running downwards: for
        // n = 8 it takes 4, 2, 6, 1, 5, 3, 7. Swapping only when i < j keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2.0 * Math.PI / length;
            for (var i = 0; i < n; i += length)
            {
                for (var k = 0; k < length / 2; k++)
                {
                    var wr = Math.Cos(angle * k);
                    var wi = Math.Sin(angle * k);
                    var a = i + k;
                    var b = a + (length / 2);
                    var xr = (re[b] * wr) - (im[b] * wi);
                    var xi = (re[b] * wi) + (im[b] * wr);
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
