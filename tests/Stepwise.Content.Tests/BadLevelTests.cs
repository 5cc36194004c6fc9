/*
 * Builds small sound and broken levels in a temporary resources folder, runs LevelChecker.CheckAll
 * on it and compares each report's label and problem text with what is expected. A test writes its
 * level files first, then bakes the level table that names them, and only then calls the checker,
 * which reads both from disk. Reports are picked by position: one for each table row, then one for
 * a mark that matches no row. xUnit makes a new instance for each case and disposes it afterwards,
 * so no case sees another's files.
 */
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests;

/// <summary>The checker names the level and the problem for every kind of bad level it may meet.</summary>
public sealed class BadLevelTests : IDisposable
{
    /// <summary>
    /// Three tiles in a row at z = 0, 1 and 2, won by "F F" within its 3 slots. Tests derive bad
    /// levels from it with string.Replace, which returns the text unchanged when nothing matches,
    /// so "[0, 1, 1]" and "Node" must each keep their exact spelling and occur once.
    /// </summary>
    private const string Straight = """
        { "version": 1, "roots": [ { "name": "L", "components": [ { "type": "SceneSetting", "fields": { "_maxStep": 3, "_operators": ["Forward", "Loop"] } } ],
          "children": [ { "name": "Player" }, { "name": "UFO" },
            { "name": "Start", "transform": { "position": [0, 1, 0] } },
            { "name": "Node", "transform": { "position": [0, 1, 1] } },
            { "name": "End", "transform": { "position": [0, 1, 2] } } ] } ] }
        """;

    private readonly CheckerFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_bad_level_is_reported_with_its_name_and_problem_and_good_ones_pass()
    {
        Level("Good", Straight);
        Level("Broken", "{ \"version\": 1, \"roots\": [ { \"name\": ");
        // With the middle tile at x = 5 there is a gap between the start at z = 0 and the goal at
        // z = 2.
        Level("Unwinnable", Straight.Replace("[0, 1, 1]", "[5, 1, 1]", StringComparison.Ordinal));
        Level("Stranger", Straight.Replace("\"Node\"", "\"Gate,CalcCondition=5\"", StringComparison.Ordinal));
        // This removes the folder's own copy of the model, not the real one. "Stranger" is the one
        // level here with a gate, so the others still load.
        File.Delete(Path.Combine(_folder.Resources, "Prefabs", "Models", "Gate.scene.json"));
        // Rows 0, 4 and 6 share one sound level, so the missing video and the mark passed below
        // are what make rows 4 and 6 fail.
        Table(
            (0, "Prefabs/Levels/Good", string.Empty),
            (1, "Prefabs/Levels/Missing", string.Empty),
            (2, "Prefabs/Levels/Broken", string.Empty),
            (3, "Prefabs/Levels/Unwinnable", string.Empty),
            (4, "Prefabs/Levels/Good", "Videos/Nowhere"),
            (5, "Prefabs/Levels/Stranger", string.Empty),
            (6, "Prefabs/Levels/Good", string.Empty));

        var reports = LevelChecker.CheckAll(_folder.Resources, new HashSet<int> { 6 });

        Assert.True(reports[0].Ok, string.Join("; ", reports[0].Problems));
        Assert.Equal("F F", Block.Describe(reports[0].Shortest!));
        Assert.False(reports[0].LoopNeeded);
        AssertProblem(reports[1], "Missing (id 1)", "Prefabs/Levels/Missing.scene.json\" does not exist");
        AssertProblem(reports[2], "Broken (id 2)", "the level file does not load: Prefabs/Levels/Broken.scene.json");
        AssertProblem(reports[3], "Unwinnable (id 3)", "cannot be won: no strip within 3 slots reaches the goal");
        AssertProblem(reports[4], "Good (id 4)", "the guide video \"Videos/Nowhere\" does not exist");
        AssertProblem(reports[5], "Stranger (id 5)", "the model \"Prefabs/Models/Gate\"");
        AssertProblem(reports[6], "Good (id 6)", "needs loop, but it is won with no loop block: F F");
    }

    [Fact]
    public void A_table_with_a_gap_in_its_ids_or_a_mark_for_no_level_is_reported()
    {
        Level("Good", Straight);
        // The ids jump from 0 to 2, so the report for id 2 sits at index 1, and the unmatched mark
        // 9 adds a third report.
        Table((0, "Prefabs/Levels/Good", string.Empty), (2, "Prefabs/Levels/Good", string.Empty));

        var reports = LevelChecker.CheckAll(_folder.Resources, new HashSet<int> { 9 });

        Assert.True(reports[0].Ok);
        AssertProblem(reports[1], "Good (id 2)", "without gaps");
        AssertProblem(reports[2], "(id 9)", "the level table has no such id");
    }

    [Fact]
    public void A_missing_level_table_is_reported_rather_than_passing_with_no_levels()
    {
        // The folder's constructor has already baked a table without rows, so the file exists and
        // has to be deleted to get the missing case.
        File.Delete(Path.Combine(_folder.Resources, "Configs", "SceneConfig.bytes"));

        var reports = LevelChecker.CheckAll(_folder.Resources, new HashSet<int>());

        AssertProblem(Assert.Single(reports), "SceneConfig", "the level table is empty or missing");
    }

    /// <summary>
    /// Slots of both strips are added up. "* *" with "F F F" takes 5 and "* * *" with "F F" also 5,
    /// one fewer than six single blocks. A routine of one slot saves nothing, and "6×(F)" takes
    /// only 2: the loop and its body.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "\"Forward\", \"Call\"", "* *; My block: F F F", true)]
    [InlineData(6, 3, "\"Forward\", \"Call\"", "* * *; My block: F F", false)]
    [InlineData(6, 1, "\"Forward\", \"Call\"", "F F F F F F", false)]
    [InlineData(3, 3, "\"Forward\", \"Loop\", \"Call\"", "6×(F)", false)]
    public void The_checker_searches_both_strips_for_the_fewest_slots_together(int maxStep, int routineStep, string ops, string shortest, bool routineNeeded)
    {
        // Six steps north.
        var nodes = string.Join(", ", Enumerable.Range(1, 5).Select(z => $"{{ \"name\": \"Node\", \"transform\": {{ \"position\": [0, 1, {z}] }} }}"));
        Level("Lane", $$"""
            { "version": 1, "roots": [ { "name": "L", "components": [ { "type": "SceneSetting", "fields": { "_maxStep": {{maxStep}}, "_routineStep": {{routineStep}}, "_operators": [{{ops}}] } } ],
              "children": [ { "name": "Player" }, { "name": "UFO" },
                { "name": "Start", "transform": { "position": [0, 1, 0] } }, {{nodes}},
                { "name": "End", "transform": { "position": [0, 1, 6] } } ] } ] }
            """);
        Table((0, "Prefabs/Levels/Lane", string.Empty));

        var report = Assert.Single(LevelChecker.CheckAll(_folder.Resources, new HashSet<int>()));

        Assert.True(report.Ok, string.Join("; ", report.Problems));
        Assert.Equal(shortest, ReportTable.Describe(report.Shortest!, report.ShortestRoutine));
        // Needed is not the same as shortest: with 6 slots the routine gives the shortest program,
        // yet six plain steps also fit, so it is not needed.
        Assert.Equal(routineNeeded, report.RoutineNeeded);
        Assert.Contains(routineNeeded ? ", routine needed" : ", no routine needed", ReportTable.Line(report), StringComparison.Ordinal);
    }

    /// <summary>
    /// Matches parts of the label and of any one problem, so a report may hold further problems and
    /// still pass.
    /// </summary>
    private static void AssertProblem(LevelReport r, string label, string problem)
    {
        Assert.Contains(label, r.Label, StringComparison.Ordinal);
        Assert.False(r.Ok);
        Assert.Contains(r.Problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    private void Level(string name, string json) => _folder.Level(name, json);

    private void Table(params (int Id, string Scene, string Video)[] rows) => _folder.Table(rows);
}
