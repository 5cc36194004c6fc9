using Stepwise.Engine.Hosting;
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests.Soak;

/// <summary>
/// Every level's shortest winning program, as the level checker wrote it down, tapped into the
/// shipped game through its real UI and run to the win panel: the levels, the checker's table and
/// the game's own editing and running agree.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class ShortestProgramSoakTests
{
    private static readonly string _tablePath = Path.Combine(Path.GetDirectoryName(AppInfo.FindAssetsRoot())!, "tables", "Shortest.txt");

    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var (scene, program) in Table())
        {
            data.Add(scene, program);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_shortest_program_tapped_into_the_real_game_wins(string scene, string program)
    {
        var (strip, routine) = Block.ParseProgram(program);
        using var game = new ShippedGame();
        var row = Assert.Single(game.Table().Values, r => r.scene_name == scene);
        game.Open(row.id);

        game.Build(strip, routine);
        Assert.Equal(ReportTable.Describe(strip, routine), game.Built());
        Assert.True(game.RunToEnd(), $"{scene}: {program} reached the failure panel");
        Assert.Empty(game.Problems());
    }

    [Fact]
    public void Every_level_of_the_table_has_its_shortest_program_to_play()
    {
        var listed = Table();
        using var game = new ShippedGame();
        var scenes = game.Table().Values.Select(r => r.scene_name).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(scenes, listed.Keys.Order(StringComparer.Ordinal));
    }

    private static Dictionary<string, string> Table() => ShortestFile.Parse(File.ReadAllText(_tablePath));
}
