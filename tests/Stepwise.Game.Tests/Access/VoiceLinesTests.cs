/*
 * Checks the words that read aloud uses: that each shipped language has a text for every block and
 * ending, and that a text with a number is cut into the right clip names. The first test walks the
 * real language files in the assets folder, so a new block, ending or language without words makes
 * it fail. The second calls VoiceLines.AddLine on made-up texts.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
using Stepwise.Game.Access;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Access;

/// <summary>What read aloud says for each block and result, and how a text with a number is cut into clips.</summary>
public class VoiceLinesTests
{
    [Fact]
    public void Every_block_and_every_ending_has_words_in_every_shipped_language()
    {
        var texts = Path.Combine(AppInfo.FindAssetsRoot(), "Resources", "Texts");
        var missing = new List<string>();
        foreach (var code in TextTable.Parse(File.ReadAllText(Path.Combine(texts, "Languages.txt")), "Languages").Keys)
        {
            var table = TextTable.Parse(File.ReadAllText(Path.Combine(texts, code + ".txt")), code);
            // None is left out because it is not an ending.
            var keys = Enum.GetValues<OperatorType>().Select(VoiceLines.BlockKey)
                .Concat(Enum.GetValues<ResultState>().Where(r => r != ResultState.None).Select(VoiceLines.ResultKey));
            foreach (var key in keys)
            {
                // A block or ending with no key at all counts as missing too. Gaps are collected,
                // so one run lists them for all languages.
                if (key is null || !table.Contains(key))
                {
                    missing.Add($"{code}: {key ?? "(no key)"}");
                }
            }
        }

        Assert.True(missing.Count == 0, "unspoken: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The text is split at {0}: words before it become clip _0, words after it _1, and an empty
    /// side gives no clip. So "{0} times" yields n3 times_1, keeping the index 1 although nothing
    /// comes first. A text without a placeholder is one clip with no index, and its number is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("say.fall", "Oops, you fell off at step {0}", 4, "fall_0 n4")]
    [InlineData("say.fall", "哎呀，第{0}步掉下去了", 4, "fall_0 n4 fall_1")]
    [InlineData("say.times", "{0} times", 3, "n3 times_1")]
    [InlineData("say.win", "You reached the goal!", 0, "win")]
    public void A_line_is_the_words_before_its_number_the_number_then_the_words_after(string key, string text, int number, string clips)
    {
        var line = new List<string>();
        VoiceLines.AddLine(line, key, text, number);
        Assert.Equal(clips, string.Join(' ', line));
    }
}
