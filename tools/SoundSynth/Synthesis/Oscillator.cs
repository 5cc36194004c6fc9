namespace Stepwise.SoundSynth.Synthesis;

/// <summary>Waveforms of a phase measured in cycles (0..1 is one period), all in -1..1.</summary>
public static class Oscillator
{
    public static double Sine(double phase) => Math.Sin(2.0 * Math.PI * phase);

    /// <summary>Triangle that starts at 0 and rises, like a sine; its harmonics fall fast enough to need no band-limiting here.</summary>
    public static double Triangle(double phase)
    {
        var p = Frac(phase + 0.25);
        return 1.0 - (4.0 * Math.Abs(p - 0.5));
    }

    /// <summary>Square with its two edges smoothed by a polynomial step, so it does not alias; step = frequency / sample rate.</summary>
    public static double Square(double phase, double step)
    {
        var p = Frac(phase);
        var value = p < 0.5 ? 1.0 : -1.0;
        value += Blep(p, step);
        value -= Blep(Frac(p + 0.5), step);
        return value;
    }

    public static double Frac(double x) => x - Math.Floor(x);

    private static double Blep(double t, double step)
    {
        if (t < step)
        {
            t /= step;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - step)
        {
            t = (t - 1.0) / step;
            return (t * t) + t + t + 1.0;
        }

        return 0.0;
    }
}
