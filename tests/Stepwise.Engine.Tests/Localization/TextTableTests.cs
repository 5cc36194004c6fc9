/*
 * Feeds small texts to TextTable.Parse and checks the keys and texts it yields, or the
 * TextTableException it throws. Parsing is all or nothing: one bad line or a passed limit yields
 * no table, and the message names the table and, for a bad line, its number.
 */
using Stepwise.Engine.Localization;

namespace Stepwise.Engine.Tests.Localization;

public sealed class TextTableTests
{
    [Fact]
    public void A_table_reads_keys_and_texts_in_file_order_with_comments_escapes_and_blanks_dropped()
    {
        // In fail.hint the line splits at its first equals sign, the outer spaces go, backslash-n
        // becomes a line break and a doubled backslash becomes one.
        var table = TextTable.Parse("# a comment\r\n\nstart.play = Play\r\nfail.hint =  Two\\nlines, a \\\\ and = signs \nzh.only=通关时长: {0:D2}\n", "t");

        Assert.Equal(["start.play", "fail.hint", "zh.only"], table.Keys);
        Assert.True(table.TryGet("fail.hint", out var hint));
        Assert.Equal("Two\nlines, a \\ and = signs", hint);
        Assert.True(table.TryGet("zh.only", out var clock));
        Assert.Equal("通关时长: {0:D2}", clock);
        Assert.False(table.Contains("Start.play"));
    }

    [Theory]
    [InlineData("start.play Play", "line 1: expected \"key = text\"")]
    [InlineData("# ok\nStart.Play = Play", "line 2: \"Start.Play\" is not a key")]
    [InlineData(" = Play", "line 1: \"\" is not a key")]
    [InlineData("a = 1\nb = 2\na = 3", "line 3: \"a\" is there twice")]
    [InlineData("a = back\\slash", "line 1: \"\\s\" is not an escape")]
    [InlineData("a = ends in \\", "line 1: \"\\\0\" is not an escape")]
    public void A_bad_line_refuses_the_whole_table_naming_its_line(string text, string message)
    {
        var e = Assert.Throws<TextTableException>(() => TextTable.Parse(text, "Texts/xx"));
        // The second argument of Parse is only a name for messages, and it leads them.
        Assert.StartsWith("Texts/xx, ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Tables_and_texts_past_their_bounds_are_refused()
    {
        // One long comment holds no entry that could be wrong, so only the total length can refuse
        // it.
        Assert.Throws<TextTableException>(() => TextTable.Parse(new string('#', TextTable.MaxChars + 1), "big"));
        Assert.Throws<TextTableException>(() => TextTable.Parse("a = " + new string('x', TextTable.MaxTextLength + 1), "long"));
    }
}
