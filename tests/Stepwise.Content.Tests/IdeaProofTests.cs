using Stepwise.Engine.Maths;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;
using NodeData = Stepwise.Game.Level.SceneSetting.NodeData;

namespace Stepwise.Content.Tests;

/// <summary>
/// The checker's proofs on small boards that show each fault: an idea a level is meant to need
/// but can be won without, star blocks that only work inside a loop, near-copies, and the count
/// of programs the difficulty is.
/// </summary>
public sealed class IdeaProofTests : IDisposable
{
    private readonly CheckerFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    // Each board has a way round what stands on it: a lane one step east (8 blocks), or every tile past the pad.
    // The pad sends from the first tile to the fourth: 2 blocks with it, 5 walking.
    [InlineData(LevelIdea.Teleporter, 4, true, "F F F F F", "Forward", new[] { "Teleporter,Teleporter=2@0,1,1", "TeleporterTarget,Teleporter=1@0,1,4" })]
    [InlineData(LevelIdea.Teleporter, 5, false, "F F F F F", "Forward", new[] { "Teleporter,Teleporter=2@0,1,1", "TeleporterTarget,Teleporter=1@0,1,4" })]
    // A bridge that drops while the counter shows 0, after a plus tile: without the count it drops under you.
    [InlineData(LevelIdea.Counter, 7, true, "F F F", "Forward TrunRight TrunLelt", new[] { "Plus,Plus=1@0,1,1", "Gate,CalcCondition=0@0,1,2", "Node@1,1,0", "Node@1,1,1", "Node@1,1,2", "Node@1,1,3" })]
    [InlineData(LevelIdea.Counter, 8, false, "F F F", "Forward TrunRight TrunLelt", new[] { "Plus,Plus=1@0,1,1", "Gate,CalcCondition=0@0,1,2", "Node@1,1,0", "Node@1,1,1", "Node@1,1,2", "Node@1,1,3" })]
    // A wall of a gate that drops while the counter shows 1: fixed as it starts, it stands in the way.
    [InlineData(LevelIdea.Gate, 7, true, "F F F", "Forward TrunRight TrunLelt", new[] { "Plus,Plus=1@0,1,1", "Gate,CalcCondition=1@0,2,2", "Node@1,1,0", "Node@1,1,1", "Node@1,1,2", "Node@1,1,3" })]
    [InlineData(LevelIdea.Gate, 8, false, "F F F", "Forward TrunRight TrunLelt", new[] { "Plus,Plus=1@0,1,1", "Gate,CalcCondition=1@0,2,2", "Node@1,1,0", "Node@1,1,1", "Node@1,1,2", "Node@1,1,3" })]
    public void A_level_meant_to_need_an_idea_fails_when_a_program_within_its_slots_wins_without_it(LevelIdea idea, int maxStep, bool needed, string walk, string ops, string[] extra)
    {
        _folder.Level("Idea", CheckerFolder.Walked(walk, maxStep, ops, 0, extra));
        _folder.Table((0, "Prefabs/Levels/Idea", string.Empty));

        var report = Check("Idea", idea);

        Assert.True(report.Solvable);
        Assert.Equal(needed, report.Necessary(idea));
        var problem = $"needs {LevelChecker.Name(idea)}, but it is won {LevelChecker.Without(idea)}: ";
        Assert.Equal(needed, !report.Problems.Exists(p => p.StartsWith(problem, StringComparison.Ordinal)));
        if (!needed)
        {
            // The way round: the lane, or walking every tile past the pad.
            Assert.Equal(maxStep, Block.SlotsOf(report.Ideas[idea].Winner!));
        }
    }

    [Fact]
    public void An_idea_a_level_is_meant_to_need_but_does_not_have_is_a_problem()
    {
        _folder.Level("Plain", CheckerFolder.Walked("F F", 3, "Forward"));
        _folder.Table((0, "Prefabs/Levels/Plain", string.Empty));

        var report = Check("Plain", LevelIdea.Teleporter);

        Assert.Contains("needs teleporter, but the level has no teleporter", report.Problems);
    }

    [Fact]
    public void Star_blocks_are_searched_inside_loops_too()
    {
        // Six steps of a staircase: "My block" of three slots cannot hold a whole step with its loop,
        // and a program of three slots cannot repeat one without a star inside its loop.
        _folder.Level("Stairs", CheckerFolder.Walked(string.Concat(Enumerable.Repeat("F R F L ", 6)), 3, "Forward TrunRight TrunLelt Loop Call", 3));
        _folder.Table((0, "Prefabs/Levels/Stairs", string.Empty));

        var report = Check("Stairs", LevelIdea.Routine);

        Assert.True(report.Ok, string.Join("; ", report.Problems));
        Assert.Equal(6, report.ShortestSlots);
        Assert.Contains(report.Shortest!, b => b.IsLoop && b.Calls);
        Assert.True(report.RoutineNeeded);

        // The program as the checker writes it reads back and wins through the game's own program model.
        var text = ReportTable.Describe(report.Shortest!, report.ShortestRoutine);
        var (strip, routine) = Block.ParseProgram(text);
        Assert.Equal(text, ReportTable.Describe(strip, routine));
        using var world = new LevelWorld(_folder.Resources);
        Assert.Equal(ResultState.Win, StripSearch.Judge(world, world.LoadTemplate(world.Levels[0]), 0, strip, routine));
        Assert.NotEqual(ResultState.Win, StripSearch.Judge(world, world.LoadTemplate(world.Levels[0]), 0, Block.ParseProgram("6×(F *); My block: F F F").Strip, Block.Parse("F F F")));
    }

    [Theory]
    // Stairs with "My block" of three slots and no loops: "* L *; My block: F R F".
    [InlineData("F R F L F R F", 3, "Forward TrunRight TrunLelt Call", 3)]
    // A left turn where the palette has only right turns: three of them, no loop to hold them.
    [InlineData("F F L F F", 7, "Forward TrunRight", 0)]
    [InlineData("F F L F F F F", 6, "Forward TrunRight Loop", 0)]
    // Back steps: "* * *; My block: B B R" wins before its last turn.
    [InlineData("B B R B B R B B", 4, "Forward Back TrunRight Call", 3)]
    // Star blocks inside a loop: "2×(* L) F; My block: F R F" is the only way within 4 slots.
    [InlineData("F R F L F R F L F", 4, "Forward TrunRight TrunLelt Loop Call", 3)]
    public void The_search_finds_as_few_slots_as_trying_every_program_within_them(string walk, int maxStep, string ops, int routineStep)
    {
        _folder.Level("Small", CheckerFolder.Walked(walk, maxStep, ops, routineStep));
        _folder.Table((0, "Prefabs/Levels/Small", string.Empty));
        using var world = new LevelWorld(_folder.Resources);
        var facts = StripSearch.LevelFacts.Read(world, world.LoadTemplate(world.Levels[0]), 0);
        var search = new StripSearch(facts, allowLoops: true);
        var best = search.Run();

        // Every program a player can build, run by the game's program model and dry run.
        var palette = facts.Palette.Where(op => op is not (OperatorType.Loop or OperatorType.Call)).ToArray();
        var loops = facts.Palette.Contains(OperatorType.Loop);
        var star = facts.Palette.Contains(OperatorType.Call) && routineStep > 0;
        var routines = Programs(palette, loops, routineStep).Prepend([]).ToList();
        var fewest = int.MaxValue;
        foreach (var program in Programs(star ? [.. palette, OperatorType.Call] : palette, loops, maxStep))
        {
            var calls = program.Exists(b => b.Calls);
            foreach (var routine in calls ? routines : [[]])
            {
                var slots = Block.SlotsOf(program) + Block.SlotsOf(routine);
                if (slots < fewest && Wins(facts, program, routine))
                {
                    fewest = slots;
                }
            }
        }

        Assert.NotEqual(int.MaxValue, fewest);
        Assert.NotNull(best);
        Assert.Equal(fewest, Block.SlotsOf(best) + Block.SlotsOf(search.BestRoutine));
    }

    [Theory]
    [InlineData("* 2×(F *); My block: R F", 4, "R F F R F F R F")]
    [InlineData("3x(F R) B", 4, "F R F R F R B")]
    [InlineData("* *; My block: 3×(F)", 2, "F F F F F F")]
    public void Programs_read_back_as_the_checker_writes_them(string text, int stripSlots, string steps)
    {
        var (strip, routine) = Block.ParseProgram(text);

        Assert.Equal(stripSlots, Block.SlotsOf(strip));
        Assert.Equal(steps, string.Join(" ", Block.FlattenAll(strip).Select(Block.Letter)));
        Assert.Equal(text.Replace("3x", "3×", StringComparison.Ordinal), ReportTable.Describe(strip, routine));
    }

    [Theory]
    [InlineData("* F", "a star block needs its strip")]
    [InlineData("F; My block: R", "no star block runs it")]
    [InlineData("*; My block: *", "holds no star block")]
    [InlineData("9×(F)", "a loop counts 1 to 8")]
    public void A_program_that_cannot_be_built_is_refused(string text, string problem)
    {
        var e = Assert.Throws<FormatException>(() => Block.ParseProgram(text));
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    // Turned and moved elsewhere, it is the same board.
    [InlineData("F F R F F", 0f, "", "F F R F F", "F F R F F", 90f, "", "F F R F F", "the same board")]
    [InlineData("F F R F F", 0f, "", "F F R F F", "F F L F F", 0f, "", "F F L F F", "the same board mirrored")]
    // One stray tile more and other loop counts: the same level still.
    [InlineData("F F F F R F", 0f, "", "3×(F) R F", "F F F F R F", 0f, "2,1,2", "4×(F) R F", "the same shortest program but for loop counts")]
    [InlineData("F F F F L F", 0f, "", "4×(F) L F", "F F F F R F", 180f, "2,1,2", "4×(F) R F", "the same shortest program mirrored")]
    // A stray tile and another program, or the same program on a board mostly other: not a copy.
    [InlineData("F F R F F", 0f, "", "F F R F F", "F F R F F", 0f, "0,1,3", "F F F", null)]
    [InlineData("F F F", 0f, "1,1,0 1,1,1 1,1,2 1,1,3", "F F F", "F F F", 0f, "-2,1,0 -2,1,1 -3,1,2 -3,1,3", "F F F", null)]
    public void Near_copies_are_found_after_aligning_start_and_facing(string walkA, float facingA, string extraA, string programA, string walkB, float facingB, string extraB, string programB, string? why)
    {
        var a = BoardShape.Of(Board(walkA, facingA, extraA, new Vec3i(0, 1, 0)), programA);
        var b = BoardShape.Of(Board(walkB, facingB, extraB, new Vec3i(7, 1, -3)), programB);

        var found = b.NearCopyOf(a);

        if (why is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.StartsWith(why, found, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(3, 1, false, false, 3, 0)]
    [InlineData(4, 3, false, false, 4, 0)]
    [InlineData(4, 2, true, false, 4, 0)]
    [InlineData(4, 1, true, true, 3, 2)]
    [InlineData(5, 2, true, true, 4, 2)]
    public void The_difficulty_counts_every_program_a_player_can_build_within_the_slots(int slots, int kinds, bool loops, bool star, int maxStep, int routineStep)
    {
        // Every program built block by block, "My block" beside it when a star block is in it.
        var strips = Strips(kinds, loops, star, maxStep);
        var routines = Strips(kinds, loops, false, routineStep).Select(s => s.Slots).ToList();
        var expected = 0;
        foreach (var (stripSlots, hasStar) in strips.Where(s => s.Slots >= 1))
        {
            expected += !hasStar ? (stripSlots <= slots ? 1 : 0) : routines.Count(r => stripSlots + r <= slots);
        }

        Assert.Equal(expected, ProgramCount.Within(slots, kinds, loops, star, maxStep, routineStep));
    }

    // The one level of the table, meant to need `idea`.
    private LevelReport Check(string scene, LevelIdea idea) =>
        Assert.Single(LevelChecker.CheckAll(_folder.Resources, NeedsMarks.Parse($"Prefabs/Levels/{scene}\t{scene}\t{LevelChecker.Name(idea)}\n")));

    private static bool Wins(StripSearch.LevelFacts facts, List<Block> program, List<Block> routine)
    {
        var strip = Block.ToProgram(program, facts.MaxStep, routine, Math.Max(facts.RoutineStep, 1));
        var grid = facts.Board.Grid.Copy();
        return RunRules.DryRun(grid, strip, facts.Board.Start, facts.Board.Angle) == ResultState.Win;
    }

    // Every program of 1 to `max` slots from `items` (a star block among them or not), with loops of 1 to 8 when `loops`.
    private static IEnumerable<List<Block>> Programs(OperatorType[] items, bool loops, int max)
    {
        var blocks = items.Select(op => op == OperatorType.Call ? Block.Star() : Block.Simple(op)).ToList();
        if (loops)
        {
            var bodies = new List<OperatorType[]>();
            for (var len = 1; len < max; len++)
            {
                bodies.AddRange(Sequences(items, len));
            }

            blocks.AddRange(bodies.SelectMany(body => Enumerable.Range(1, 8).Select(n => Block.Loop(n, body))));
        }

        var frontier = new List<List<Block>> { new() };
        while (frontier.Count > 0)
        {
            var next = new List<List<Block>>();
            foreach (var p in frontier)
            {
                foreach (var b in blocks.Where(b => Block.SlotsOf(p) + b.Slots <= max))
                {
                    List<Block> longer = [.. p, b];
                    next.Add(longer);
                    yield return longer;
                }
            }

            frontier = next;
        }
    }

    private static IEnumerable<OperatorType[]> Sequences(OperatorType[] items, int len) => len == 0
        ? [[]]
        : Sequences(items, len - 1).SelectMany(s => items.Select(i => (OperatorType[])[.. s, i]));

    // Every strip of at most `max` slots: its slots and whether it holds a star block.
    private static List<(int Slots, bool Star)> Strips(int kinds, bool loops, bool star, int max)
    {
        var items = Enumerable.Range(0, kinds).Select(_ => false).Concat(star ? [true] : []).ToList();
        var all = new List<(int, bool)> { (0, false) };
        for (var i = 0; i < all.Count; i++)
        {
            var (slots, hasStar) = all[i];
            foreach (var s in items.Where(_ => slots + 1 <= max))
            {
                all.Add((slots + 1, hasStar || s));
            }

            if (!loops)
            {
                continue;
            }

            // Loop bodies of 1 or more items, each loop with 8 counts.
            var bodies = new List<(int Len, bool Star)> { (0, false) };
            for (var k = 0; k < bodies.Count; k++)
            {
                foreach (var s in items.Where(_ => slots + bodies[k].Len + 2 <= max))
                {
                    bodies.Add((bodies[k].Len + 1, bodies[k].Star || s));
                    for (var count = 0; count < 8; count++)
                    {
                        all.Add((slots + bodies[k].Len + 2, hasStar || bodies[k].Star || s));
                    }
                }
            }
        }

        return all;
    }

    // A board of its own: the walk's tiles from `start` facing `facing`, the goal at its end, and stray tiles (x,y,z relative to the start).
    private static StripSearch.Board Board(string walk, float facing, string extra, Vec3i start)
    {
        var grid = new NodeGrid();
        var pos = start.ToVec3();
        var dir = MainGame.Rotation(Vec3.UnitZ, facing);
        var cells = new List<Vec3i> { start };
        foreach (var c in walk.Replace(" ", string.Empty, StringComparison.Ordinal))
        {
            MainGame.ExecuteOperator(ref pos, ref dir, c switch { 'F' => OperatorType.Forward, 'R' => OperatorType.TrunRight, _ => OperatorType.TrunLelt });
            var cell = SceneSetting.Convert(pos);
            if (!cells.Contains(cell))
            {
                cells.Add(cell);
            }
        }

        foreach (var e in extra.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(',').Select(int.Parse).ToArray();
            cells.Add(new Vec3i(start.X + p[0], p[1], start.Z + p[2]));
        }

        for (var i = 0; i < cells.Count; i++)
        {
            var name = i == 0 ? "Start" : i == cells.Count - 1 - extra.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length ? "End" : "Node";
            grid.Add(new NodeData { Name = name, NodeParam = new Dictionary<string, string>(StringComparer.Ordinal) { ["Name"] = name }, Position = cells[i] });
        }

        return new StripSearch.Board(grid, start.ToVec3() + Vec3.UnitY, facing);
    }
}
