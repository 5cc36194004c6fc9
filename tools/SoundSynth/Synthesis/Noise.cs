namespace Stepwise.SoundSynth.Synthesis;

/// <summary>White noise from a seeded xorshift generator, so every run gives the same samples.</summary>
public struct Noise
{
    private ulong _state;

    public Noise(ulong seed) => _state = (seed * 0x9E3779B97F4A7C15UL) | 1UL;

    /// <summary>Next sample, uniform in -1..1.</summary>
    public double Next() => (NextUnit() * 2.0) - 1.0;

    /// <summary>Next value, uniform in 0..1.</summary>
    public double NextUnit()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (_state >> 11) * (1.0 / (1UL << 53));
    }
}
