/*
 * Pins how GuidePlan turns the leading number of a level's file name into the scene path and the
 * video file name, and when it finds no number.
 */
using Stepwise.GuideVideoMaker;

namespace Stepwise.Tools.Tests;

/// <summary>A guide is named by its level file's number, not by the level's place in play order.</summary>
public sealed class GuidePlanTests
{
    /// <summary>
    /// Numbers are padded to two digits but not cut: 1 gives Level_01 and 100 gives Level_100. A
    /// folder in front of the file name is ignored.
    /// </summary>
    [Theory]
    [InlineData("25-some-name.txt", 25, "Prefabs/Levels/Level_25", "Guide_25.webm")]
    [InlineData("levels/01-first-steps.txt", 1, "Prefabs/Levels/Level_01", "Guide_01.webm")]
    [InlineData("100-far.txt", 100, "Prefabs/Levels/Level_100", "Guide_100.webm")]
    public void A_numbered_level_file_names_its_level_and_its_guide(string file, int number, string scene, string video)
    {
        Assert.Equal(number, GuidePlan.FileNumber(file));
        Assert.Equal(scene, GuidePlan.ScenePath(number));
        Assert.Equal(video, GuidePlan.VideoFileName(number));
    }

    /// <summary>
    /// Four digits are too many, so 1234 gives null and is not shortened to 123.
    /// </summary>
    [Theory]
    [InlineData("first-steps.txt")]
    [InlineData("1234-too-long.txt")]
    public void A_level_file_without_a_short_number_has_none(string file) => Assert.Null(GuidePlan.FileNumber(file));
}
