/*
 * Checks how note names become frequencies and how melody text becomes timed notes, including the
 * input both must refuse.
 */
using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Tests.Synthesis;

public class PitchTests
{
    /// <summary>
    /// Frequencies follow from A4 = 440 Hz at a factor of 2^(1/12) a semitone: C4 is nine below,
    /// 440 × 2^(-9/12) ≈ 261.626. Lower-case letters count too.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb2", 116.541)]
    [InlineData("C7", 2093.005)]
    [InlineData("a3", 220.0)]
    public void Note_names_give_equal_tempered_frequencies(string name, double hz) =>
        Assert.Equal(hz, Pitch.Frequency(name), 2);

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("Cx4")]
    [InlineData("C12")]
    public void Bad_note_names_are_refused(string name) =>
        Assert.Throws<FormatException>(() => Pitch.Frequency(name));

    [Fact]
    public void A_melody_places_notes_one_after_another_and_rests_leave_gaps()
    {
        // The rest yields no note but still takes its half beat, so E5 is the second note and
        // starts at 1.5. The double space is deliberate input and must not add an entry.
        var notes = Melody.Parse("C5/1 R/0.5 E5/0.5  G5/2");

        Assert.Equal([0.0, 1.5, 2.0], notes.Select(n => n.StartBeat));
        Assert.Equal([1.0, 0.5, 2.0], notes.Select(n => n.Beats));
        Assert.Equal(Pitch.Frequency("E5"), notes[1].Frequency);
        Assert.Equal(4.0, Melody.Length("C5/1 R/0.5 E5/0.5  G5/2"));
        Assert.Throws<FormatException>(() => Melody.Parse("C5"));
        Assert.Throws<FormatException>(() => Melody.Parse("C5/-1"));
    }
}
