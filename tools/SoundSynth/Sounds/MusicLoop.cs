using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Sounds;

/// <summary>
/// The background music: 32 bars in C major at an easy 100 beats a minute, pad chords, a plucked
/// bass, a mallet tune and soft percussion. Written into a looping track, so the last bar's tails
/// ring on into the first bar and the loop has no seam.
/// </summary>
public static class MusicLoop
{
    public const double BeatsPerMinute = 100.0;
    public const int BeatsPerBar = 4;

    private const string Tonic = "C4 E4 G4|C3";
    private const string Sixth = "C4 E4 A4|A2";
    private const string Fourth = "C4 F4 A4|F2";
    private const string Fifth = "B3 D4 G4|G2";
    private const string Third = "B3 E4 G4|E2";

    // Four phrases of eight bars: the tune, the tune answered, a lifted middle, the tune again on a lighter voice.
    private static readonly string[] _chords =
    [
        Tonic, Sixth, Fourth, Fifth, Tonic, Sixth, Fourth, Fifth,
        Tonic, Sixth, Fourth, Fifth, Tonic, Sixth, Fourth, Fifth,
        Fourth, Fifth, Third, Sixth, Fourth, Fifth, Tonic, Fifth,
        Tonic, Sixth, Fourth, Fifth, Tonic, Sixth, Fourth, Fifth,
    ];

    private const string TuneA =
        "E5/1 G5/1 E5/1 C5/1 A4/1 C5/1 E5/2 F5/1 E5/1 D5/1 C5/1 D5/1.5 B4/0.5 G4/2 " +
        "E5/1 G5/1 A5/1 G5/1 E5/1 C5/1 A4/2 F5/1 A5/1 G5/1 F5/1 E5/1 D5/1 R/2";

    private const string TuneAnswer =
        "E5/1 G5/1 E5/1 C5/1 A4/1 C5/1 E5/2 F5/1 E5/1 D5/1 C5/1 D5/1 G5/1 B4/2 " +
        "E5/1 G5/1 A5/1 G5/1 E5/1 C5/1 A4/2 F5/1 A5/1 G5/1 F5/1 D5/1 B4/1 C5/2";

    private const string TuneMiddle =
        "A5/1.5 G5/0.5 F5/1 A5/1 G5/2 D5/2 E5/1 G5/1 B5/1 G5/1 A5/3 R/1 " +
        "F5/1 A5/1 C6/1 A5/1 G5/1 F5/1 E5/1 D5/1 E5/1 C5/1 G5/2 D5/1 E5/1 D5/1 B4/1";

    public static double BeatSeconds => 60.0 / BeatsPerMinute;

    public static double LengthSeconds => _chords.Length * BeatsPerBar * BeatSeconds;

    public static Track Render(int sampleRate, ulong seed)
    {
        var beat = BeatSeconds;
        var bar = BeatsPerBar * beat;
        var humanise = new Noise(seed);
        var noise = new Noise(seed + 1);

        var pads = new Track(LengthSeconds, sampleRate, loops: true);
        var bass = new Track(LengthSeconds, sampleRate, loops: true);
        var tune = new Track(LengthSeconds, sampleRate, loops: true);
        var drums = new Track(LengthSeconds, sampleRate, loops: true);

        for (var b = 0; b < _chords.Length; b++)
        {
            var start = b * bar;
            var parts = _chords[b].Split('|');
            foreach (var name in parts[0].Split(' '))
            {
                Instruments.Pad(pads, start, bar * 0.92, Pitch.Frequency(name), 1.0);
            }

            var root = Pitch.Frequency(parts[1]);
            // Root, a pickup of the fifth, root again, and the octave to walk on.
            Instruments.Bass(bass, start, beat * 1.3, root, 1.0);
            Instruments.Bass(bass, start + (1.5 * beat), beat * 0.4, root * 1.5, 0.7);
            Instruments.Bass(bass, start + (2.0 * beat), beat * 0.9, root, 0.9);
            Instruments.Bass(bass, start + (3.0 * beat), beat * 0.8, root * 2.0, 0.6);

            var phrase = b / 8;
            for (var eighth = 0; eighth < 8; eighth++)
            {
                var at = start + (eighth * beat * 0.5);
                var accent = eighth % 2 == 1 ? 1.0 : 0.55;
                Instruments.Shaker(drums, at, 0.5 * accent * (0.85 + (0.3 * humanise.NextUnit())), ref noise);
            }

            Instruments.Kick(drums, start, 1.0);
            Instruments.Kick(drums, start + (2.0 * beat), 0.8);
            if (phrase is 1 or 2)
            {
                Instruments.Tap(drums, start + beat, 0.35, ref noise);
                Instruments.Tap(drums, start + (3.0 * beat), 0.35, ref noise);
            }
        }

        PlayTune(tune, TuneA, 0, beat, ref humanise, ringScale: 1.0);
        PlayTune(tune, TuneAnswer, 8 * bar, beat, ref humanise, ringScale: 1.0);
        PlayTune(tune, TuneMiddle, 16 * bar, beat, ref humanise, ringScale: 1.2);
        // The last phrase rings shorter and lighter, so it settles back into the opening.
        PlayTune(tune, TuneA, 24 * bar, beat, ref humanise, ringScale: 0.7);
        Processing.Echo(tune, beat * 0.75, 0.3, 0.35, 2500.0);

        var mix = new Track(LengthSeconds, sampleRate, loops: true);
        mix.Mix(pads, 0.09);
        mix.Mix(bass, 0.18);
        mix.Mix(tune, 0.26);
        mix.Mix(drums, 0.22);
        Processing.LowPass(mix, 9000.0);
        Processing.HighPass(mix, 25.0);
        return mix;
    }

    private static void PlayTune(Track track, string text, double start, double beat, ref Noise humanise, double ringScale)
    {
        foreach (var note in Melody.Parse(text))
        {
            var velocity = 0.85 + (0.15 * humanise.NextUnit());
            var ring = Math.Clamp(note.Beats * beat * 0.6, 0.25, 0.7) * ringScale;
            Instruments.Mallet(track, start + (note.StartBeat * beat), note.Frequency, velocity, ring);
        }
    }
}
