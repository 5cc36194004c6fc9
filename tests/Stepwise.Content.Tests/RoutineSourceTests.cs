/*
 * Runs short level texts through LevelSourceReader.Read, checking the message of those it refuses
 * and, for those it accepts, both the slot count read and the JSON that LevelBuilder.Write makes
 * of it. Each row gives just the header lines that matter, put in front of one shared lane.
 */
using Stepwise.LevelMaker;

namespace Stepwise.Content.Tests;

/// <summary>A level source gives "My block" slots and the star block only together, and the level file carries the slots.</summary>
public sealed class RoutineSourceTests
{
    /// <summary>
    /// Holds no blocks or routine line, so a row can state or omit either without clashing with
    /// this text.
    /// </summary>
    private const string Lane = "title: T\nidea: I\nsteps: 3\nfacing: north\nheight: 1\n| E\n| .\n| S\n";

    /// <summary>
    /// The values 5 and -1 lie just outside the range 0 to 4; the first two rows each give one half
    /// of the pair without the other.
    /// </summary>
    [Theory]
    [InlineData("blocks: Forward Call\n", "the block Call needs \"routine: N\"")]
    [InlineData("blocks: Forward\nroutine: 2\n", "routine gives 2 \"My block\" slots but blocks has no Call")]
    [InlineData("blocks: Forward Call\nroutine: 5\n", "routine must be 0 to 4, found 5")]
    [InlineData("blocks: Forward Call\nroutine: -1\n", "routine must be 0 to 4, found -1")]
    public void A_star_block_without_My_block_slots_or_slots_without_a_star_are_refused(string lines, string problem)
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelSourceReader.Read("x.txt", lines + Lane));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null in the last column means the key must be absent: "routine: 0" and no routine line
    /// both read as 0 and write nothing.
    /// </summary>
    [Theory]
    [InlineData("blocks: Forward Call\nroutine: 3\n", 3, "\"_routineStep\": 3")]
    [InlineData("blocks: Forward\nroutine: 0\n", 0, null)]
    [InlineData("blocks: Forward\n", 0, null)]
    public void The_slots_are_written_only_for_a_level_that_has_them(string lines, int slots, string? written)
    {
        var source = LevelSourceReader.Read("x.txt", lines + Lane);
        Assert.Equal(slots, source.RoutineStep);
        var json = LevelBuilder.Write("Level_X", source);
        if (written is null)
        {
            Assert.DoesNotContain("_routineStep", json, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(written, json, StringComparison.Ordinal);
        }
    }
}
