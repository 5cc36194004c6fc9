/*
 * Checks that the mastered music can repeat without being heard to: its length is a whole number
 * of bars, and the last sample leads into the first as smoothly as neighbours inside do.
 */
using Stepwise.SoundSynth.Sounds;
using Stepwise.SoundSynth.Tests.Fixtures;

namespace Stepwise.SoundSynth.Tests.Sounds;

public class MusicLoopTests
{
    [Fact]
    public void Music_is_a_loop_of_at_least_a_minute_made_of_whole_bars()
    {
        var music = Rendered.Get("music");
        var barSamples = MusicLoop.BeatsPerBar * MusicLoop.BeatSeconds * music.SampleRate;

        Assert.True(music.Loops);
        Assert.True(music.Length >= 60 * music.SampleRate);
        // The fraction left after dividing by the bar length must vanish to nine decimals; a part
        // bar would make the beat stumble at each repeat.
        Assert.Equal(0.0, (music.Length / barSamples) % 1.0, 9);
    }

    [Fact]
    public void The_end_of_the_music_joins_its_start_without_a_jump()
    {
        var s = Rendered.Get("music").Samples;
        var typical = TypicalStep(s);

        var jump = Math.Abs(s[0] - s[^1]);
        // The slope carries on too: the step across the seam is like the steps beside it.
        var bend = Math.Abs((s[0] - s[^1]) - (s[^1] - s[^2]));
        // The same comparison one sample later, so a kink on either side of the seam is caught.
        var bendAfter = Math.Abs((s[1] - s[0]) - (s[0] - s[^1]));

        Assert.True(jump < 0.01, $"jump {jump:0.0000}");
        Assert.True(jump <= 4.0 * typical, $"jump {jump:0.0000}, typical step {typical:0.0000}");
        Assert.True(bend < 0.005 && bendAfter < 0.005, $"slope changes by {bend:0.0000} and {bendAfter:0.0000} at the seam");
    }

    /// <summary>
    /// The mean absolute step between neighbours, seam excluded; it gives the jump a scale that
    /// follows the music's own level. Needs at least two samples.
    /// </summary>
    private static double TypicalStep(double[] s)
    {
        var sum = 0.0;
        for (var i = 1; i < s.Length; i++)
        {
            sum += Math.Abs(s[i] - s[i - 1]);
        }

        return sum / (s.Length - 1);
    }
}
