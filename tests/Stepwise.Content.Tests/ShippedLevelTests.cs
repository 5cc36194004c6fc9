using Stepwise.Engine.Timing;
using Stepwise.Game.Game;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests;

/// <summary>Every level the game ships opens as the game opens it and can be won; loop levels need their loop.</summary>
public sealed class ShippedLevelTests : IClassFixture<ShippedLevels>
{
    private readonly ShippedLevels _levels;

    public ShippedLevelTests(ShippedLevels levels) => _levels = levels;

    [Fact]
    public void Every_level_loads_and_is_won_by_a_strip_within_its_slots()
    {
        Assert.True(_levels.Reports.Count >= 24, $"only {_levels.Reports.Count} levels in the table");
        var problems = _levels.Reports.Where(r => !r.Ok).Select(r => $"{r.Label}: {string.Join("; ", r.Problems)}").ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        foreach (var r in _levels.Reports)
        {
            Assert.True(Block.SlotsOf(r.Shortest!) <= r.MaxStep, r.Label);
        }
    }

    [Fact]
    public void Levels_marked_as_loop_levels_cannot_be_won_without_a_loop()
    {
        Assert.NotEmpty(_levels.LoopMarks);
        foreach (var r in _levels.Reports.Where(r => r.MarkedLoop))
        {
            Assert.True(r.ShortestWithoutLoop is null, $"{r.Label} is won without a loop by {Block.Describe(r.ShortestWithoutLoop ?? [])}");
            Assert.Contains(r.Shortest!, b => b.IsLoop);
        }
    }

    [Fact]
    public void The_shortest_strip_wins_when_the_level_is_opened_again_and_a_shorter_program_does_not()
    {
        using var world = new LevelWorld(_levels.ResourcesPath);
        foreach (var r in _levels.Reports)
        {
            var template = world.LoadTemplate(world.Levels[r.Id]);
            Assert.Equal(ResultState.Win, StripSearch.Judge(world, template, r.Id, r.Shortest!));

            // The same steps without the last block end before the goal.
            var shorter = r.Shortest!.Take(r.Shortest!.Count - 1).ToList();
            Assert.NotEqual(ResultState.Win, StripSearch.Judge(world, template, r.Id, shorter));
        }
    }

    [Fact]
    public void The_dry_run_on_a_bare_board_ends_as_the_timed_run_for_every_shortest_strip()
    {
        using var world = new LevelWorld(_levels.ResourcesPath);
        foreach (var r in _levels.Reports)
        {
            var template = world.LoadTemplate(world.Levels[r.Id]);
            foreach (var steps in new[] { r.Shortest!, r.Shortest!.Take(r.Shortest!.Count - 1).ToList() })
            {
                var program = Block.ToProgram(steps, r.MaxStep);
                var level = world.Open(template, r.Id);
                var board = StripSearch.Board.Of(level);
                var dry = RunRules.DryRun(board.Grid, program, board.Start, board.Angle);

                // The timed run, paced by the level's sequences over real frames, on the same level.
                ResultState? timed = null;
                world.Game.StartSequence(world.Game.ExecuteOperator(
                    program.Steps, world.Game.CheckStandard, board.Start, board.Angle, null, null, rs =>
                    {
                        timed = rs;
                        return Routines.Empty;
                    }));
                Assert.True(world.Host.RunUntil(() => timed is not null, 600), $"{r.Label}: the timed run did not end");
                Assert.True(dry == timed, $"{r.Label} {program}: dry {dry}, timed {timed}");
                world.Close(level);
            }
        }
    }

    [Fact]
    public void The_level_files_and_table_are_what_the_level_maker_makes_of_the_sources()
    {
        var sources = LevelMakerRun.ReadAll(Path.Combine(_levels.RepoRoot, "levels"));
        Assert.Equal(sources.Count, _levels.Reports.Count);
        for (var id = 0; id < sources.Count; id++)
        {
            var path = Path.Combine(_levels.ResourcesPath, LevelMakerRun.ScenePath(sources[id]) + ".scene.json");
            var expected = LevelBuilder.Write(Path.GetFileName(LevelMakerRun.ScenePath(sources[id])), sources[id]);
            Assert.True(File.ReadAllText(path) == expected, $"{path} differs from {sources[id].FileName}: run the level maker");
            Assert.Equal(sources[id].NeedsLoop, _levels.LoopMarks.Contains(id));
            Assert.Equal(sources[id].MaxStep, _levels.Reports[id].MaxStep);
        }
    }
}
