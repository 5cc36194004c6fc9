namespace Stepwise.SoundSynth.Synthesis;

/// <summary>Two-pole state-variable filter whose centre can move every sample; gives a band-pass for swishes.</summary>
public struct StateVariableFilter
{
    private double _low;
    private double _band;

    /// <summary>Filters one sample and returns the band-pass output; q near 1 is broad, higher is narrower.</summary>
    public double BandPass(double x, double centreHz, double q, int sampleRate)
    {
        // Clamped so the filter stays stable for centres up to a quarter of the sample rate.
        var f = 2.0 * Math.Sin(Math.PI * Math.Min(centreHz, sampleRate * 0.25) / sampleRate);
        var damping = 1.0 / q;
        _low += f * _band;
        var high = x - _low - (damping * _band);
        _band += f * high;
        return _band;
    }
}
