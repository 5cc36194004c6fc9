/*
 * Checks that looping tracks treat their end and start as joined, both when a note is written
 * across the seam and when filters and echo run over the whole track.
 */
using Stepwise.SoundSynth.Sounds;
using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Tests.Synthesis;

public class TrackTests
{
    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_sounds_over_its_start()
    {
        var loop = new Track(1.0, 8000, loops: true);
        var once = new Track(1.0, 8000, loops: false);
        // The note starts at 0.9 s and lasts 0.3 s in a 1 s track, so 0.2 s is left over: the
        // first 1600 samples at 8000 Hz.
        Instruments.Bass(loop, 0.9, 0.3, 110.0, 1.0);
        Instruments.Bass(once, 0.9, 0.3, 110.0, 1.0);

        var startOfLoop = loop.Samples.AsSpan(0, 1600).ToArray().Max(Math.Abs);
        var startOfOnce = once.Samples.AsSpan(0, 1600).ToArray().Max(Math.Abs);

        Assert.True(startOfLoop > 0.2, $"the tail did not wrap: {startOfLoop}");
        Assert.Equal(0.0, startOfOnce);
        // Sample 7500 lies at 0.9375 s, inside the note and before the seam, where looping must
        // make no difference.
        Assert.Equal(once.Samples[7500], loop.Samples[7500]);
    }

    [Fact]
    public void Filtering_a_loop_keeps_its_seam_smooth()
    {
        // A whole number of cycles: the raw loop is seamless, and must stay so after the filters.
        var loop = new Track(8000, 8000, loops: true);
        for (var i = 0; i < loop.Length; i++)
        {
            loop.Samples[i] = Oscillator.Square(i * 50.0 / 8000.0, 50.0 / 8000.0) * 0.5;
        }

        Processing.LowPass(loop, 300.0);
        Processing.HighPass(loop, 40.0);
        Processing.Echo(loop, 0.13, 0.5, 0.5, 1000.0);

        var s = loop.Samples;
        var seam = Math.Abs(s[0] - s[^1]);
        var largestInside = 0.0;
        for (var i = 1; i < s.Length; i++)
        {
            largestInside = Math.Max(largestInside, Math.Abs(s[i] - s[i - 1]));
        }

        // The raw square wave has steep edges of its own, so the seam is judged against the
        // largest step left inside, with 1% to spare.
        Assert.True(seam <= largestInside * 1.01, $"seam step {seam:0.00000}, largest step inside {largestInside:0.00000}");
    }
}
