namespace Stepwise.SoundSynth.Synthesis;

/// <summary>
/// A mono buffer that voices add into. A looping track wraps writes past its end into its start,
/// so the tails of the last notes sound over the first ones and the loop joins without a step.
/// </summary>
public sealed class Track
{
    public Track(double seconds, int sampleRate, bool loops)
        : this((int)Math.Round(seconds * sampleRate), sampleRate, loops)
    {
    }

    public Track(int length, int sampleRate, bool loops)
    {
        if (length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        Samples = new double[length];
        SampleRate = sampleRate;
        Loops = loops;
    }

    public double[] Samples { get; }

    public int SampleRate { get; }

    public bool Loops { get; }

    public int Length => Samples.Length;

    public int ToSample(double seconds) => (int)Math.Round(seconds * SampleRate);

    public void Add(int index, double value)
    {
        if (Loops)
        {
            index %= Samples.Length;
            if (index < 0)
            {
                index += Samples.Length;
            }
        }
        else if ((uint)index >= (uint)Samples.Length)
        {
            return;
        }

        Samples[index] += value;
    }

    /// <summary>Adds another track of the same length, scaled.</summary>
    public void Mix(Track other, double gain)
    {
        if (other.Length != Length)
        {
            throw new ArgumentException("tracks differ in length", nameof(other));
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] += other.Samples[i] * gain;
        }
    }

    public void Scale(double gain)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= gain;
        }
    }
}
