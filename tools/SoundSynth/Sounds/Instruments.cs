using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Sounds;

/// <summary>The voices the music and the effects are played on. Times are seconds into the track.</summary>
public static class Instruments
{
    /// <summary>A soft wooden mallet: a sine with a quieter octave and a quickly fading bright partial.</summary>
    public static void Mallet(Track track, double start, double frequency, double gain, double ring = 0.45)
    {
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(ring * 6.0);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            var attack = Math.Min(1.0, t / 0.004);
            var end = Math.Min(1.0, (length - i) / (0.02 * sr));
            var body = Math.Exp(-t / ring) * Oscillator.Sine(frequency * t);
            var octave = 0.14 * Math.Exp(-t / (ring * 0.45)) * Oscillator.Sine(2.0 * frequency * t);
            var bright = 0.05 * Math.Exp(-t / 0.03) * Oscillator.Sine(3.98 * frequency * t);
            track.Add(first + i, gain * attack * end * (body + octave + bright));
        }
    }

    /// <summary>A warm held chord tone: two slightly detuned triangles and a soft square, darkened.</summary>
    public static void Pad(Track track, double start, double seconds, double frequency, double gain)
    {
        var envelope = new Envelope(0.25, 0.6, 0.7, 0.4);
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(seconds + envelope.Tail);
        var filter = new OnePole(900.0, sr);
        double a = 0.0, b = 0.0, c = 0.0;
        var stepA = frequency * 1.0023 / sr;
        var stepB = frequency * 0.9977 / sr;
        var stepC = frequency * 0.5 / sr;
        for (var i = 0; i < length; i++)
        {
            var raw = (0.45 * Oscillator.Triangle(a)) + (0.45 * Oscillator.Triangle(b)) + (0.12 * Oscillator.Square(c, stepC));
            var level = envelope.At((double)i / sr, seconds);
            track.Add(first + i, gain * level * filter.LowPass(raw));
            a += stepA;
            b += stepB;
            c += stepC;
        }
    }

    /// <summary>A round plucked bass: a sine with a touch of its octave so small speakers still carry it.</summary>
    public static void Bass(Track track, double start, double seconds, double frequency, double gain)
    {
        var envelope = new Envelope(0.008, 0.25, 0.55, 0.08);
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(seconds + envelope.Tail);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            var raw = Oscillator.Sine(frequency * t) + (0.3 * Oscillator.Sine(2.0 * frequency * t)) + (0.08 * Oscillator.Sine(3.0 * frequency * t));
            track.Add(first + i, gain * envelope.At(t, seconds) * raw);
        }
    }

    /// <summary>A soft round kick: a sine that falls quickly in pitch.</summary>
    public static void Kick(Track track, double start, double gain)
    {
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(0.35);
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            var frequency = 50.0 + (70.0 * Math.Exp(-t / 0.03));
            var level = Math.Min(1.0, t / 0.002) * Math.Exp(-t / 0.09) * Math.Min(1.0, (length - i) / (0.02 * sr));
            track.Add(first + i, gain * level * Oscillator.Sine(phase));
            phase += frequency / sr;
        }
    }

    /// <summary>A light shaker: bright noise, very short.</summary>
    public static void Shaker(Track track, double start, double gain, ref Noise noise)
    {
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(0.16);
        var high = new OnePole(5000.0, sr);
        var soft = new OnePole(10000.0, sr);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            var level = Math.Min(1.0, t / 0.004) * Math.Exp(-t / 0.028) * Math.Min(1.0, (length - i) / (0.01 * sr));
            track.Add(first + i, gain * level * soft.LowPass(high.HighPass(noise.Next())));
        }
    }

    /// <summary>A muted hand tap on the back beats: mid noise with a small body tone.</summary>
    public static void Tap(Track track, double start, double gain, ref Noise noise)
    {
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(0.3);
        var band = default(StateVariableFilter);
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            var edge = Math.Min(1.0, t / 0.002) * Math.Min(1.0, (length - i) / (0.01 * sr));
            var hiss = Math.Exp(-t / 0.05) * band.BandPass(noise.Next(), 1600.0, 1.2, sr);
            var body = 0.6 * Math.Exp(-t / 0.035) * Oscillator.Sine(190.0 * t);
            track.Add(first + i, gain * edge * (hiss + body));
        }
    }
}
