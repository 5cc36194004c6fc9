/*
 * Holds each sound in the catalogue to its loudness, peak, spectrum and length, and the shipped
 * audio files to the same levels. Most tests run once per catalogue name and take the mastered
 * track from the shared cache, so a sound added to the catalogue is covered without a change here.
 * The length limits are the exception: they name their sounds, and a new effect needs its own
 * line.
 */
using Stepwise.SoundSynth.Audio;
using Stepwise.SoundSynth.Sounds;
using Stepwise.SoundSynth.Synthesis;
using Stepwise.SoundSynth.Tests.Fixtures;

namespace Stepwise.SoundSynth.Tests.Sounds;

public class SoundLevelsTests
{
    public static TheoryData<string> Names => Rendered.AllNames();

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_meets_its_loudness_target_under_the_ceiling_as_written_to_disk(string name)
    {
        var sound = Rendered.Definition(name);
        var track = Rendered.Get(name);
        // Measured on the 16-bit samples, which is what the player gets.
        var pcm = WavFile.Read(WavWriter.Encode(track.Samples, track.SampleRate)).Samples;

        var loudness = Meter.Loudness(pcm, track.SampleRate);
        var peakDb = Meter.ToDb(Meter.Peak(pcm));

        Assert.InRange(loudness, SoundCatalog.TargetDb(sound) - 0.2, SoundCatalog.TargetDb(sound) + 0.2);
        Assert.True(peakDb <= SoundCatalog.CeilingDb, $"{name} peaks at {peakDb:0.00} dBFS");
        // A mean away from zero is a constant offset, which uses up headroom and can click where
        // the sound starts or stops.
        Assert.InRange(pcm.Average(), -0.001, 0.001);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_keeps_its_energy_in_the_audible_band_and_ends_at_silence(string name)
    {
        var track = Rendered.Get(name);
        var levels = Meter.Measure(track);

        Assert.True(levels.ShareAbove16k < 0.01, $"{name}: {levels.ShareAbove16k:P2} of the energy above 16 kHz");
        Assert.InRange(levels.CentroidHz, 150.0, 4000.0);
        // Loops are exempt: they may cross the seam at any value, as long as the end meets the
        // start.
        if (!track.Loops)
        {
            // A one-shot must start and stop at zero or it clicks.
            Assert.InRange(Math.Abs(track.Samples[0]), 0.0, 1e-3);
            Assert.InRange(Math.Abs(track.Samples[^1]), 0.0, 1e-3);
        }
    }

    [Fact]
    public void Music_sits_below_the_effects_and_effects_fit_their_moments()
    {
        Assert.True(SoundCatalog.MusicLoudnessDb <= SoundCatalog.EffectLoudnessDb - 3.0);

        // A walk step lasts 0.7 s and a turn 1.0 s; their sounds must not spill into the next step.
        Assert.True(Seconds("walk") <= 0.7);
        // The win, fail and click ranges below have a lower bound too, so a sound cut short fails
        // as well as one that drags on.
        Assert.True(Seconds("turn") <= 1.0);
        Assert.InRange(Seconds("win"), 1.2, 1.8);
        Assert.InRange(Seconds("fail"), 0.9, 1.5);
        Assert.InRange(Seconds("click"), 0.03, 0.12);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_made_again_byte_for_byte(string name)
    {
        // The cached track is compared with one mastered afresh, bypassing the cache; asking the
        // cache twice would compare an object with itself. The comparison is on encoded bytes, so
        // it covers what would reach the disk.
        var first = Rendered.Get(name);
        var again = SoundCatalog.Master(Rendered.Definition(name));

        Assert.Equal(WavWriter.Encode(first.Samples, first.SampleRate), WavWriter.Encode(again.Samples, again.SampleRate));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_shipped_file_of_every_sound_is_there_and_at_its_level(string name)
    {
        var folder = Rendered.AudioFolder();
        var sound = Rendered.Definition(name);
        var wav = Path.Combine(folder, name + ".wav");
        var ogg = Path.Combine(folder, name + ".ogg");
        // Exclusive or: a missing sound fails, and so does a stale second format left beside the
        // first.
        Assert.True(File.Exists(wav) ^ File.Exists(ogg), $"expected exactly one of {name}.wav and {name}.ogg in {folder}; run scripts/make-sounds.sh");
        if (!File.Exists(wav))
        {
            Assert.True(sound.IsMusic, "only the music is shipped as OGG");
            // Only the OGG signature is checked, since the reader here handles WAV alone; the
            // level checks below apply to WAV files.
            Assert.Equal("OggS", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(ogg), 0, 4));
            return;
        }

        var file = WavFile.Read(File.ReadAllBytes(wav));
        Assert.Equal(SoundCatalog.SampleRate, file.SampleRate);
        Assert.InRange(Meter.Loudness(file.Samples, file.SampleRate), SoundCatalog.TargetDb(sound) - 0.2, SoundCatalog.TargetDb(sound) + 0.2);
        Assert.True(Meter.ToDb(Meter.Peak(file.Samples)) <= SoundCatalog.CeilingDb);
    }

    [Fact]
    public void A_sound_too_spiky_to_reach_its_target_under_the_ceiling_is_refused()
    {
        // One sample at 0.5 in half a second of silence has a high peak and hardly any loudness,
        // so the gain needed to reach the target would push the peak through the ceiling.
        var spike = new SoundDefinition("spike", false, (rate, _) =>
        {
            var track = new Track(0.5, rate, loops: false);
            track.Samples[track.Length / 2] = 0.5;
            return track;
        });

        var error = Assert.Throws<InvalidOperationException>(() => SoundCatalog.Master(spike));
        // The message must name the sound, so a failed run over the whole catalogue shows which
        // one to change.
        Assert.Contains("spike", error.Message, StringComparison.Ordinal);
    }

    private static double Seconds(string name)
    {
        var track = Rendered.Get(name);
        // The cast keeps the fraction; integer division would turn a 0.7 s sound into 0.
        return track.Length / (double)track.SampleRate;
    }
}
