using System.Globalization;
using Stepwise.LevelSolver;

namespace Stepwise.GuideVideoMaker;

/// <summary>
/// One guide video to make: the level's row in the level table (<paramref name="Id"/>, its place in
/// play order), the number its file and its video are named by, the strip the pointer builds, the
/// "My block" strip it fills first (empty when the strip has no star block), and where the video goes.
/// </summary>
public sealed record GuidePlan(int Id, int Number, IReadOnlyList<Block> Strip, IReadOnlyList<Block> Routine, string OutputPath)
{
    /// <summary>Both strips as the level checker writes them.</summary>
    public string Describe() => ReportTable.Describe(Strip, Routine);

    /// <summary>
    /// The number a level source's file name starts with ("25-some-name.txt" is 25): its level file
    /// is Level_25 and its guide Guide_25, wherever the level stands in play order. Null without one.
    /// </summary>
    public static int? FileNumber(string fileName)
    {
        var name = Path.GetFileName(fileName);
        var digits = 0;
        while (digits < name.Length && char.IsAsciiDigit(name[digits]))
        {
            digits++;
        }

        return digits is > 0 and < 4 ? int.Parse(name.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The level file's resource path of file number <paramref name="number"/>.</summary>
    public static string ScenePath(int number) => string.Create(CultureInfo.InvariantCulture, $"Prefabs/Levels/Level_{number:00}");

    /// <summary>The guide video's file name of file number <paramref name="number"/>.</summary>
    public static string VideoFileName(int number) => string.Create(CultureInfo.InvariantCulture, $"Guide_{number:00}.webm");
}
