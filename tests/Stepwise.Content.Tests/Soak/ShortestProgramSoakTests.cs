using Stepwise.Engine.Hosting;

namespace Stepwise.Content.Tests.Soak;

/// <summary>
/// Every level's shortest winning program, as the level checker wrote it down, tapped into the
/// shipped game through its real UI and run to the win panel: the levels, the checker's table and
/// the game's own editing and running agree.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class ShortestProgramSoakTests
{
    private static readonly string _repoRoot = Path.GetDirectoryName(AppInfo.FindAssetsRoot())!;

    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var (scene, program) in ShortestTable.Read(_repoRoot))
        {
            data.Add(scene, program);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_shortest_program_tapped_into_the_real_game_wins(string scene, string program)
    {
        var (strip, routine) = ShortestTable.Parse(program);
        using var game = new ShippedGame();
        var row = Assert.Single(game.Table().Values, r => ShortestTable.Names(scene, r.scene_name));
        game.Open(row.id);

        game.Build(strip, routine);
        Assert.Equal(ShortestTable.Describe(strip, routine), game.Built());
        Assert.True(game.RunToEnd(), $"{scene}: {program} reached the failure panel");
        Assert.Empty(game.Problems());
    }

    [Fact]
    public void Every_level_of_the_table_has_one_shortest_program_to_play()
    {
        var listed = ShortestTable.Read(_repoRoot).Select(r => r.Scene).ToList();
        using var game = new ShippedGame();
        foreach (var row in game.Table().Values)
        {
            Assert.True(listed.Count(s => ShortestTable.Names(s, row.scene_name)) == 1, $"{row.scene_name} (level {row.id + 1}) is not in tables/{ShortestTable.FileName} once");
        }

        Assert.Equal(game.Table().Count, listed.Count);
    }

    [Theory]
    [InlineData("F F 3×(F R)", "F F 3×(F R)", 0)]
    [InlineData("* F *; My block: R 2×(F)", "* F *; My block: R 2×(F)", 3)]
    [InlineData("*; My block: F F", "*; My block: F F", 2)]
    public void A_program_reads_back_as_the_checker_writes_it(string text, string described, int starSteps)
    {
        var (strip, routine) = ShortestTable.Parse(text);
        Assert.Equal(described, ShortestTable.Describe(strip, routine));
        Assert.All(strip.Where(b => b.IsCall), b => Assert.Equal(starSteps, b.Content.Length));
    }

    [Theory]
    [InlineData("* F")]
    [InlineData("F Q")]
    public void A_program_the_checker_would_not_write_is_refused(string text) =>
        Assert.Throws<FormatException>(() => ShortestTable.Parse(text));
}
