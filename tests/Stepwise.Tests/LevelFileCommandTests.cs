/*
 * Runs the command line through App.Run without a display and checks exit codes, output and what
 * lands in the data folder. Exit code 0 means success, 1 a readable level that cannot be solved,
 * and 2 a file that is not a level file. Files made by the tests stay in a temporary folder that
 * is deleted afterwards.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Game.Authoring;

namespace Stepwise.Tests;

/// <summary>--check-level and --import, run as a teacher's script runs them: no window, no display.</summary>
public sealed class LevelFileCommandTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stepwise-levelcli-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Found relative to the assets folder, so the sample must stay in docs/examples beside it.
    /// </summary>
    private static string SamplePack => Path.Combine(AppInfo.FindAssetsRoot(), "..", "docs", "examples", "class-pack.stepwise.json");

    [Fact]
    public void The_sample_class_pack_is_solvable_level_by_level_and_imports_cleanly()
    {
        var check = App.Run(["--check-level", SamplePack], withoutDisplay: true);
        Assert.Equal(0, check.Code);
        var lines = check.Out.Trim().Split('\n');
        Assert.True(lines.Length >= 3, check.Out);
        // The checker prints one line per level, which lets the line count stand in for the number
        // of levels when the import is checked below.
        Assert.All(lines, l => Assert.Matches(@"^level \d+ "".+"": Solvable: the shortest program uses \d+ slots?", l));
        // At least one level in the sample must need a loop, so editing the pack can break this.
        Assert.Contains("(a loop is needed)", check.Out, StringComparison.Ordinal);

        var data = Path.Combine(_dir.FullName, "data");
        var import = App.Run(["--import", SamplePack, "--data-dir", data], withoutDisplay: true);
        Assert.Equal(0, import.Code);
        Assert.Matches(@"^Imported the pack ""Class 2B: first steps"" \(\d+ levels\)\.$", import.Out.Trim());
        Assert.Equal(lines.Length, Assert.Single(new MadeLevels(data).Packs()).Pack.Levels.Count);
    }

    [Fact]
    public void An_unsolvable_level_exits_1_and_a_bad_file_exits_2_with_one_line_and_nothing_written()
    {
        // The goal is three cells from the start, but two slots of Forward reach only the second
        // floor, so the level is well formed yet unsolvable.
        var walled = new LevelDesign
        {
            Title = "Too far",
            Slots = 2,
            Blocks = [Game.Game.OperatorType.Forward],
            Tiles = [new Tile(TileKind.Start, new(0, 1, 0)), new Tile(TileKind.Floor, new(0, 1, 1)), new Tile(TileKind.Floor, new(0, 1, 2)), new Tile(TileKind.Goal, new(0, 1, 3))],
        };
        var unsolvable = Path.Combine(_dir.FullName, "far.stepwise.json");
        File.WriteAllText(unsolvable, LevelFile.Write(walled));
        var check = App.Run(["--check-level", unsolvable], withoutDisplay: true);
        Assert.Equal(1, check.Code);
        Assert.Equal("level 1 \"Too far\": No program that fits in 2 slots reaches the goal", check.Out.Trim());

        var bad = Path.Combine(_dir.FullName, "notes.txt");
        File.WriteAllText(bad, "shopping: eggs, milk");
        var data = Path.Combine(_dir.FullName, "data");
        // Both commands must refuse the file alike: exit code 2, one line on the error stream and
        // nothing on standard output.
        foreach (var args in new[] { new[] { "--check-level", bad }, ["--import", bad, "--data-dir", data] })
        {
            var run = App.Run(args, withoutDisplay: true);
            Assert.Equal(2, run.Code);
            Assert.Single(run.Err.Trim().Split('\n'));
            Assert.Contains("notes.txt: it is not a level file", run.Err, StringComparison.Ordinal);
            Assert.Empty(run.Out);
        }

        // The levels folder must not even be created, so the refusal has to come before any
        // writing.
        Assert.False(Directory.Exists(Path.Combine(data, MadeLevels.FolderName)));
    }
}
