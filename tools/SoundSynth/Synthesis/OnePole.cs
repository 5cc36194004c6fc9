/*
 * Smooths a signal fed one sample at a time, moving a stored level part of the way towards each
 * input, so each signal needs its own instance.
 */
namespace Stepwise.SoundSynth.Synthesis;

/// <summary>One-pole low-pass filter; its high-pass output is the input minus the low-pass.</summary>
public struct OnePole
{
    private double _coefficient;
    private double _state;

    public OnePole(double cutoffHz, int sampleRate)
    {
        _coefficient = 0.0;
        _state = 0.0;
        SetCutoff(cutoffHz, sampleRate);
    }

    public void SetCutoff(double cutoffHz, int sampleRate) =>
        _coefficient = 1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / sampleRate);

    public double LowPass(double x)
    {
        _state += _coefficient * (x - _state);
        return _state;
    }

    /// <summary>
    /// This advances the shared state too, so call only one output per sample.
    /// </summary>
    public double HighPass(double x) => x - LowPass(x);
}
