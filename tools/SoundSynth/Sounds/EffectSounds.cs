/*
 * Renders each one-shot effect into a new non-looping track: layers are added sample by sample or
 * through Instruments, the sum is filtered, and the edges are faded. The fade comes last because
 * the filters and the echo change the edge samples it has to bring to zero. The private helpers
 * add to what the track already holds, at an offset in seconds, so layers may overlap. Noise
 * generators and filters carry state from sample to sample, so they are made anew for each sound
 * and must be fed in order.
 */
using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Sounds;

/// <summary>The one-shot effects. Each fits the moment it sounds over, and ends at silence.</summary>
public static class EffectSounds
{
    /// <summary>Two soft footsteps, a pat-pat inside the 0.7 s a step takes.</summary>
    public static Track Walk(int sampleRate, ulong seed)
    {
        var track = new Track(0.7, sampleRate, loops: false);
        var noise = new Noise(seed);
        Footstep(track, 0.02, 1.0, 1.0, ref noise);
        // The generator is a struct passed by ref, so this step continues the stream; a copy would
        // repeat the first step's noise exactly.
        Footstep(track, 0.27, 0.8, 1.12, ref noise);
        Processing.HighPass(track, 40.0);
        Processing.FadeEdges(track, 0.001, 0.03);
        return track;
    }

    /// <summary>A swish of air with a light rising whirr, front-weighted like the turn itself, within 1.0 s.</summary>
    public static Track Turn(int sampleRate, ulong seed)
    {
        var track = new Track(1.0, sampleRate, loops: false);
        var noise = new Noise(seed);
        var band = default(StateVariableFilter);
        var sr = track.SampleRate;
        var whirr = 0.0;
        for (var i = 0; i < track.Length; i++)
        {
            var t = (double)i / sr;
            // Rises fast, falls slowly: most of the turn happens early.
            var shape = Math.Min(1.0, t / 0.08) * Math.Exp(-Math.Max(0.0, t - 0.08) / 0.2);
            // The band sweeps from 500 Hz up to 2200 Hz at 0.35 s and is back at 500 Hz from 0.7 s
            // on.
            var centre = 500.0 + (1700.0 * Math.Sin(Math.PI * Math.Min(1.0, t / 0.7)));
            var air = band.BandPass(noise.Next(), centre, 2.0, sr);
            var pitch = 330.0 + (110.0 * Math.Min(1.0, t / 0.5));
            // The phase is summed because the pitch moves. Using pitch * t instead would push the
            // heard pitch to 550 Hz at 0.5 s, not the intended 440 Hz.
            whirr += pitch / sr;
            var flutter = 0.75 + (0.25 * Math.Sin(2.0 * Math.PI * 14.0 * t));
            var tone = 0.12 * flutter * Oscillator.Triangle(whirr);
            track.Add(i, shape * (air + tone));
        }

        Processing.LowPass(track, 6000.0);
        Processing.HighPass(track, 60.0);
        Processing.FadeEdges(track, 0.002, 0.05);
        return track;
    }

    /// <summary>A happy rising arpeggio that lands on a bright held chord, about 1.5 s.</summary>
    public static Track Win(int sampleRate, ulong seed)
    {
        var track = new Track(1.6, sampleRate, loops: false);
        var notes = Melody.Parse("C5/1 E5/1 G5/1 C6/1");
        // Seconds per beat, so the four one-beat notes start at 0, 0.1, 0.2 and 0.3 s, before the
        // chord at 0.42 s.
        var step = 0.1;
        foreach (var note in notes)
        {
            Instruments.Mallet(track, note.StartBeat * step, note.Frequency, 0.8, 0.25);
        }

        var chordAt = 0.42;
        Instruments.Mallet(track, chordAt, Pitch.Frequency("E6"), 0.55, 0.4);
        Instruments.Mallet(track, chordAt, Pitch.Frequency("G5"), 0.55, 0.4);
        Instruments.Mallet(track, chordAt, Pitch.Frequency("C6"), 0.8, 0.4);
        Instruments.Pad(track, chordAt, 0.5, Pitch.Frequency("C4"), 0.9);
        Instruments.Pad(track, chordAt, 0.5, Pitch.Frequency("G4"), 0.7);
        Sparkle(track, chordAt + 0.05, 0.9, 6, new Noise(seed), 0.15);
        Processing.Echo(track, 0.12, 0.25, 0.3, 4000.0);
        Processing.HighPass(track, 40.0);
        // A mallet with ring 0.4 lasts 2.4 s, longer than the track has left, and is still at
        // about 5% at the end; this fade removes the step.
        Processing.FadeEdges(track, 0.001, 0.08);
        return track;
    }

    /// <summary>A gentle "oh-oh": two rounded tones stepping down a minor third, the second sagging a little.</summary>
    public static Track Fail(int sampleRate, ulong seed)
    {
        // Nothing here is random; the parameter only keeps the signature that
        // SoundDefinition.Render expects.
        _ = seed;
        var track = new Track(1.2, sampleRate, loops: false);
        Voice(track, 0.02, 0.24, Pitch.Frequency("G4"), Pitch.Frequency("G4"), 0.9, 0.05);
        // This starts while the first tone, which lasts until 0.56 s with its tail, is still
        // releasing, so the two overlap slightly.
        Voice(track, 0.36, 0.5, Pitch.Frequency("E4"), Pitch.Frequency("D4"), 1.0, 0.12);
        Processing.HighPass(track, 60.0);
        Processing.FadeEdges(track, 0.001, 0.06);
        return track;
    }

    /// <summary>A small soft tick for buttons.</summary>
    public static Track Click(int sampleRate, ulong seed)
    {
        var track = new Track(0.08, sampleRate, loops: false);
        var noise = new Noise(seed);
        var soft = new OnePole(3000.0, sampleRate);
        for (var i = 0; i < track.Length; i++)
        {
            var t = (double)i / sampleRate;
            // The noise grain does not start at zero as the sines do, so a 1.5 ms ramp softens the
            // onset.
            var edge = Math.Min(1.0, t / 0.0015);
            var tone = Math.Exp(-t / 0.012) * Oscillator.Sine(1250.0 * t);
            var body = 0.5 * Math.Exp(-t / 0.02) * Oscillator.Sine(620.0 * t);
            var grain = 0.4 * Math.Exp(-t / 0.004) * soft.LowPass(noise.Next());
            track.Add(i, edge * (tone + body + grain));
        }

        Processing.HighPass(track, 80.0);
        Processing.FadeEdges(track, 0.0005, 0.02);
        return track;
    }

    /// <summary>The UFO's beam: a shimmering chord gliding upwards with a tremolo, about 1.5 s.</summary>
    public static Track Beam(int sampleRate, ulong seed)
    {
        var track = new Track(1.5, sampleRate, loops: false);
        var sr = track.SampleRate;
        double[] ratios = [1.0, 1.25, 1.5, 2.0];
        // One running phase per chord tone, since each advances at its own rate while the chord
        // glides.
        var phases = new double[ratios.Length];
        for (var i = 0; i < track.Length; i++)
        {
            var t = (double)i / sr;
            // Rises over 0.25 s, holds at 1 until 1.0 s, then falls to zero at 1.5 s. The 1.5 must
            // match the track length: past it the factor turns negative and grows again.
            var swell = Math.Min(1.0, t / 0.25) * Math.Min(1.0, (1.5 - t) / 0.5);
            // Climbs 1.3 octaves over the track, from 330 Hz to about 813 Hz, in equal musical
            // steps per second.
            var glide = 330.0 * Math.Pow(2.0, 1.3 * t / 1.5);
            var tremolo = 0.7 + (0.3 * Math.Sin(2.0 * Math.PI * 11.0 * t));
            var sum = 0.0;
            for (var k = 0; k < ratios.Length; k++)
            {
                // Each higher tone is a further 0.3% sharp, so the tones beat slowly against each
                // other instead of locking together.
                phases[k] += glide * ratios[k] * (1.0 + (0.003 * k)) / sr;
                sum += Oscillator.Sine(phases[k]) / (1.0 + k);
            }

            track.Add(i, swell * tremolo * sum);
        }

        Sparkle(track, 0.2, 1.1, 10, new Noise(seed), 0.25);
        Processing.HighPass(track, 60.0);
        Processing.FadeEdges(track, 0.002, 0.05);
        return track;
    }

    /// <summary>A short twinkle for teleporting: quick high pings running up over a breath of air.</summary>
    public static Track Teleport(int sampleRate, ulong seed)
    {
        var track = new Track(0.7, sampleRate, loops: false);
        var notes = Melody.Parse("G5/1 C6/1 E6/1 G6/1 C7/1");
        foreach (var note in notes)
        {
            // A beat is 0.05 s here, so the five pings start between 0.01 and 0.21 s.
            Instruments.Mallet(track, 0.01 + (note.StartBeat * 0.05), note.Frequency, 0.6, 0.12);
        }

        var noise = new Noise(seed);
        var band = default(StateVariableFilter);
        for (var i = 0; i < track.ToSample(0.4); i++)
        {
            var t = (double)i / sampleRate;
            // Half a sine: zero at the start, full at 0.2 s, zero again at 0.4 s. That matches the
            // loop's end, so the air stops without a step; change both together.
            var level = Math.Sin(Math.PI * t / 0.4);
            track.Add(i, 0.3 * level * band.BandPass(noise.Next(), 2500.0 + (5000.0 * t), 2.5, sampleRate));
        }

        Processing.Echo(track, 0.09, 0.3, 0.3, 5000.0);
        Processing.HighPass(track, 80.0);
        Processing.FadeEdges(track, 0.001, 0.05);
        return track;
    }

    /// <summary>
    /// Adds one 0.18 s step at start, mixing a noise scuff with a falling thump. The pitch factor
    /// scales both the scuff's cutoff and the thump's frequency.
    /// </summary>
    private static void Footstep(Track track, double start, double gain, double pitch, ref Noise noise)
    {
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        var length = track.ToSample(0.18);
        var soft = new OnePole(1400.0 * pitch, sr);
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            // Opens over 3 ms and closes over the last 10 ms, because the decays alone would leave
            // a small step at the cut.
            var edge = Math.Min(1.0, t / 0.003) * Math.Min(1.0, (length - i) / (0.01 * sr));
            var scuff = Math.Exp(-t / 0.035) * soft.LowPass(noise.Next());
            // Falls from 210 Hz towards 150 Hz before scaling; with pitch 1.12 that is about 235
            // to 168 Hz.
            phase += (150.0 + (60.0 * Math.Exp(-t / 0.02))) * pitch / sr;
            var thump = 0.8 * Math.Exp(-t / 0.04) * Oscillator.Sine(phase);
            track.Add(first + i, gain * edge * (scuff + thump));
        }
    }

    // A rounded, voice-like tone: a triangle through a low-pass, with a slow pitch sag and slight vibrato.
    private static void Voice(Track track, double start, double seconds, double from, double to, double gain, double release)
    {
        var envelope = new Envelope(0.03, 0.3, 0.75, release);
        var sr = track.SampleRate;
        var first = track.ToSample(start);
        // The tail is included because the envelope reaches exactly zero only there; for 0.5 s
        // held and release 0.12 that makes 1.22 s.
        var length = track.ToSample(seconds + envelope.Tail);
        var soft = new OnePole(1100.0, sr);
        var softer = new OnePole(1800.0, sr);
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / sr;
            var glide = Math.Min(1.0, t / (seconds + envelope.Release));
            // Squaring delays the sag: halfway through, only a quarter of the interval is covered,
            // half a semitone of E4 to D4. Equal ends give a steady pitch. Both must be above
            // zero.
            var frequency = from * Math.Pow(to / from, glide * glide);
            // Vibrato of 0.6% either way, eased in over 0.2 s so the note starts on pitch.
            frequency *= 1.0 + (0.006 * Math.Sin(2.0 * Math.PI * 5.5 * t) * Math.Min(1.0, t / 0.2));
            phase += frequency / sr;
            var raw = Oscillator.Triangle(phase) + (0.3 * Oscillator.Sine(phase * 2.0));
            track.Add(first + i, gain * envelope.At(t, seconds) * softer.LowPass(soft.LowPass(raw)));
        }
    }

    // High, quiet pings at random times: the glitter over a happy moment.
    private static void Sparkle(Track track, double start, double seconds, int count, Noise random, double gain)
    {
        string[] notes = ["C7", "E7", "G7", "A6", "D7"];
        for (var k = 0; k < count; k++)
        {
            // Each ping draws time, note and loudness in that order; adding or moving a draw
            // changes the pings that follow for the same seed.
            var at = start + (seconds * random.NextUnit());
            // NextUnit stays below 1, so the product truncates to 0..4; the remainder keeps the
            // index inside the array regardless.
            var name = notes[(int)(random.NextUnit() * notes.Length) % notes.Length];
            Instruments.Mallet(track, at, Pitch.Frequency(name), gain * (0.6 + (0.4 * random.NextUnit())), 0.08);
        }
    }
}
