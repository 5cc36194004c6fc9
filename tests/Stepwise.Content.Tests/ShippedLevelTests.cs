/*
 * Holds the shipped levels to the findings that one shared ShippedLevels fixture worked out:
 * reports, chapter order and timing. Some tests only read those findings, others open the level
 * again in a LevelWorld of their own and play the reported shortest program, and the last two
 * compare files on disk with text generated afresh. The fixture is shared by the tests here, so
 * they read it and leave it unchanged.
 */
using Stepwise.Engine.Timing;
using Stepwise.Game.Game;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests;

/// <summary>Every level the game ships opens as the game opens it, can be won, needs what it is meant to need, and copies no other; the chapters grow harder.</summary>
public sealed class ShippedLevelTests : IClassFixture<ShippedLevels>
{
    private readonly ShippedLevels _levels;

    public ShippedLevelTests(ShippedLevels levels) => _levels = levels;

    [Fact]
    public void The_whole_curriculum_is_checked_well_within_a_minute_and_nothing_is_wrong_with_it()
    {
        // Without a lower bound, an empty or cut-down table would pass the checks below with
        // nothing to look at.
        Assert.True(_levels.Reports.Count >= 24, $"only {_levels.Reports.Count} levels in the table");
        Assert.True(_levels.Time < TimeSpan.FromSeconds(60), $"checking took {_levels.Time.TotalSeconds:0.0} s");
        // Gathers the problems of all failing levels first, so a single run names each of them
        // instead of stopping at the first.
        var problems = _levels.Reports.Where(r => !r.Ok).Select(r => $"{r.Label}: {string.Join("; ", r.Problems)}").ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Ids), MemberType = typeof(ShippedLevels))]
    public void Each_level_is_won_within_its_slots_needs_every_idea_it_is_meant_to_need_and_copies_no_other(int id)
    {
        // Of uses Single, so an id with no report, or with two, throws here before any check.
        var r = _levels.Of(id);

        Assert.True(r.Ok, $"{r.Label}: {string.Join("; ", r.Problems)}");
        // Zero is allowed: a shortest program may fill its slots exactly.
        Assert.True(r.Spare >= 0 && r.RoutineSpare >= 0, r.Label);
        foreach (var idea in r.Needs)
        {
            Assert.True(r.Necessary(idea), $"{r.Label} is won {LevelChecker.Without(idea)}");
        }

        // Reads as "if Loop is needed, the shortest program has a loop"; a level that doesn't need
        // Loop passes on the first half.
        Assert.True(r.Needs.Contains(LevelIdea.Loop) == false || r.Shortest!.Any(b => b.IsLoop), r.Label);
        // A level with no nearest neighbour passes; otherwise NearCopyOf must find nothing to
        // report against that neighbour.
        Assert.True(r.Nearest is null || r.Shape!.NearCopyOf(r.Nearest.Value.Level.Shape!) is null, r.Label);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Ids), MemberType = typeof(ShippedLevels))]
    public void The_shortest_program_wins_when_the_level_is_opened_again_and_one_block_less_does_not(int id)
    {
        var r = _levels.Of(id);
        // A new world and template make the win depend on the files as they open now, not on state
        // left from the fixture's check.
        using var world = new LevelWorld(_levels.ResourcesPath);
        var template = world.LoadTemplate(world.Levels[r.Id]);
        Assert.Equal(ResultState.Win, StripSearch.Judge(world, template, r.Id, r.Shortest!, r.ShortestRoutine));

        // The same steps without the last block end before the goal.
        var shorter = r.Shortest!.Take(r.Shortest!.Count - 1).ToList();
        // Only the main strip is cut: a five-block program is judged on its first four, with the
        // same routine as before.
        Assert.NotEqual(ResultState.Win, StripSearch.Judge(world, template, r.Id, shorter, r.ShortestRoutine));
    }

    [Theory]
    [MemberData(nameof(ShippedLevels.Ids), MemberType = typeof(ShippedLevels))]
    public void The_dry_run_on_a_bare_board_ends_as_the_timed_run_for_the_shortest_program(int id)
    {
        var r = _levels.Of(id);
        using var world = new LevelWorld(_levels.ResourcesPath);
        var template = world.LoadTemplate(world.Levels[r.Id]);
        // Runs the whole program and then the one cut by a block, so the two ways of running are
        // compared on a winning and on a non-winning end.
        foreach (var steps in new[] { r.Shortest!, r.Shortest!.Take(r.Shortest!.Count - 1).ToList() })
        {
            var program = Block.ToProgram(steps, r.MaxStep, r.ShortestRoutine, r.RoutineStep);
            var level = world.Open(template, r.Id);
            var board = StripSearch.Board.Of(level);
            // Taken before the timed run starts, so both begin from the same start cell and angle.
            var dry = RunRules.DryRun(board.Grid, program, board.Start, board.Angle);

            // The timed run, paced by the level's sequences over real frames, on the same level.
            ResultState? timed = null;
            // The callback is the only place that sets timed, so null means the run is still
            // going; it returns an empty routine so nothing follows the result.
            world.Game.StartSequence(world.Game.ExecuteOperator(
                program.Steps, world.Game.CheckStandard, board.Start, board.Angle, null, null, rs =>
                {
                    timed = rs;
                    return Routines.Empty;
                }));
            // Steps the host until the callback has fired or 600 seconds of host time are up;
            // without this wait the comparison below would meet a null.
            Assert.True(world.Host.RunUntil(() => timed is not null, 600), $"{r.Label}: the timed run did not end");
            Assert.True(dry == timed, $"{r.Label} {program}: dry {dry}, timed {timed}");
            // Closes this level before the next pass opens its own from the same template.
            world.Close(level);
        }
    }

    [Fact]
    public void Difficulty_never_falls_within_a_chapter_but_between_shipped_levels_whose_order_is_fixed()
    {
        Assert.NotEmpty(_levels.Order.Chapters);
        Assert.True(_levels.Order.Problems.Count == 0, string.Join("\n", _levels.Order.Problems));
        // A level left out of the chapters would escape the order check unseen; the sum of chapter
        // sizes then falls short of the report count.
        Assert.Equal(_levels.Reports.Count, _levels.Order.Chapters.Sum(c => c.Levels.Count));
    }

    [Fact]
    public void The_par_table_and_the_shortest_programs_are_what_the_checker_makes_of_the_levels()
    {
        var par = File.ReadAllText(Path.Combine(_levels.ResourcesPath, "Configs", "Par.txt"));
        // Compares the whole text, so even a changed space or line ending counts as out of date.
        Assert.True(par == ParFile.Text(_levels.Reports), "Par.txt is out of date: run the level checker with --par");
        var shortest = File.ReadAllText(Path.Combine(_levels.RepoRoot, "tables", "Shortest.txt"));
        Assert.True(shortest == ShortestFile.Text(_levels.Reports), "tables/Shortest.txt is out of date: run the level checker with --shortest");
        // The file must also parse back to one entry per report, which equal text alone would not
        // show.
        Assert.Equal(_levels.Reports.Count, ShortestFile.Parse(shortest).Count);
    }

    [Fact]
    public void The_level_files_and_table_are_what_the_level_maker_makes_of_the_sources()
    {
        var sources = LevelMakerRun.ReadAll(Path.Combine(_levels.RepoRoot, "levels"));
        // Must come first: the loop uses one index for both lists, so unequal counts would leave
        // levels unchecked or run past the end.
        Assert.Equal(sources.Count, _levels.Reports.Count);
        // The id is the position in the sources as ReadAll returns them; it picks the scene path,
        // the marks and the report alike, so a change in that order shows up as differing files.
        for (var id = 0; id < sources.Count; id++)
        {
            var path = Path.Combine(_levels.ResourcesPath, LevelMakerRun.ScenePath(id) + ".scene.json");
            var expected = LevelBuilder.Write(Path.GetFileName(LevelMakerRun.ScenePath(id)), sources[id]);
            Assert.True(File.ReadAllText(path) == expected, $"{path} differs from {sources[id].FileName}: run the level maker");
            Assert.Equal(sources[id].Needs, _levels.Marks.For(id, LevelMakerRun.ScenePath(id)));
            Assert.Equal(sources[id].MaxStep, _levels.Reports[id].MaxStep);
        }
    }
}
