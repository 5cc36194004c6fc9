/*
 * Covers the voice maker from text to file: Program.Lines turns a text table into clip names with
 * their words, Clip.Shape trims and resamples a recording, and the last test checks that the
 * shipped tables have their clips on disk. That test uses the same Lines method as the first, so a
 * new spoken text is missed until its clip exists.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
using Stepwise.VoiceMaker;

namespace Stepwise.Tools.Tests;

/// <summary>The voice maker: which clips a table gives, how a clip is shaped, and that the shipped clips are what the tables say.</summary>
public class VoiceMakerTests
{
    /// <summary>
    /// The text is split at {0}, and the suffix tells the side: _0 before the number, _1 after it.
    /// An empty side gives no clip but keeps its index, so "{0} times" gives only times_1. A text
    /// without a hole keeps its plain name.
    /// </summary>
    [Theory]
    [InlineData("say.forward = forward", "forward=forward")]
    [InlineData("say.times = {0} times", "times_1=times")]
    [InlineData("say.loop_times = 重复{0}次：", "loop_times_0=重复 loop_times_1=次：")]
    [InlineData("say.fall = Oops, you fell off at step {0}", "fall_0=Oops, you fell off at step")]
    public void A_text_gives_one_clip_per_side_of_its_number_hole(string line, string expected)
    {
        var lines = VoiceMaker.Program.Lines(TextTable.Parse(line, "test")).ToList();
        // Number clips are told apart by their leading n, which works only while no text key in
        // these cases starts with that letter.
        Assert.Equal(expected, string.Join(' ', lines.Where(l => !l.Name.StartsWith('n')).Select(l => l.Name + "=" + l.Text)));
        // Each table also gives the clips n1 to n99, whatever its texts are; they fill the holes.
        Assert.Equal(Enumerable.Range(1, 99).Select(n => ("n" + n, n.ToString(System.Globalization.CultureInfo.InvariantCulture))), lines.Where(l => l.Name.StartsWith('n')).Select(l => (l.Name, l.Text)));
    }

    [Fact]
    public void A_clip_loses_its_silent_ends_and_half_its_rate_and_the_same_input_gives_the_same_bytes()
    {
        // 0.5 s of silence, 0.2 s of a tone, 0.5 s of silence at 22,050 samples a second.
        var samples = new short[26460];
        // At 22,050 samples a second, 11025 samples are 0.5 s and 4410 are 0.2 s; with the silent
        // end that makes 26460. The untouched samples stay zero.
        for (var i = 11025; i < 11025 + 4410; i++)
        {
            samples[i] = (short)(8000 * Math.Sin(i * 0.2));
        }

        var input = Clip.Write(samples, 22050);
        var shaped = Clip.Shape(input);
        var (output, rate) = Clip.Read(shaped);
        Assert.Equal(11025, rate);
        // The tone's 4410 samples become 2205 at half the rate. Up to 500 more, about 45 ms, may
        // remain around it.
        Assert.InRange(output.Length, 2205, 2205 + 500);
        Assert.Equal(shaped, Clip.Shape(input));
    }

    [Fact]
    public void Every_spoken_text_of_every_shipped_table_has_its_clips()
    {
        var resources = Path.Combine(AppInfo.FindAssetsRoot(), "Resources");
        var list = TextTable.Parse(File.ReadAllText(Path.Combine(resources, "Texts", "Languages.txt")), "Languages.txt");
        var missing = new List<string>();
        foreach (var code in list.Keys)
        {
            var table = TextTable.Parse(File.ReadAllText(Path.Combine(resources, "Texts", code + ".txt")), code);
            foreach (var (name, _) in VoiceMaker.Program.Lines(table))
            {
                var path = Path.Combine(resources, "Audio", "Voice", code, name + ".wav");
                // A file under 1000 bytes counts as missing too, so an empty or cut-off clip does
                // not pass.
                if (!File.Exists(path) || new FileInfo(path).Length < 1000)
                {
                    missing.Add($"{code}/{name}");
                }
            }
        }

        // Gaps are collected over all languages first, so one failure lists each of them.
        Assert.True(missing.Count == 0, "no clip for " + string.Join(", ", missing) + " (bash scripts/make-voices.sh makes them)");
    }
}
