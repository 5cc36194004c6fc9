namespace Stepwise.SoundSynth.Synthesis;

/// <summary>
/// Attack-decay-sustain-release envelope in seconds. Attack is linear; decay and release are
/// exponential (time constants), which is how struck and plucked things fade.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>How long after the gate closes the release is inaudible (below about -52 dB).</summary>
    public double Tail => Release * 6.0;

    /// <summary>Level at time t after the note starts, for a note held for gate seconds.</summary>
    public double At(double t, double gate)
    {
        if (t < 0.0)
        {
            return 0.0;
        }

        if (t < gate)
        {
            return Held(t);
        }

        var fall = Math.Exp(-(t - gate) / Math.Max(Release, 1e-4));
        // The last stretch fades linearly to exactly zero, so cutting the note there leaves no step.
        var end = Math.Clamp((Tail - (t - gate)) / (Tail * 0.1), 0.0, 1.0);
        return Held(gate) * fall * end;
    }

    private double Held(double t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }

        var sinceAttack = t - Attack;
        return Sustain + ((1.0 - Sustain) * Math.Exp(-sinceAttack / Math.Max(Decay, 1e-4)));
    }
}
