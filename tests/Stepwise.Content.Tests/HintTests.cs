/*
 * Tests the hint search, ShortestProgram, and the light LevelBoard it runs programs on. The first
 * test shows that the board judges programs as StripSearch.Judge does; the later ones rely on that
 * when they use the board for their own searches. Expected answers come from the shared checker
 * reports or from AllShortest, which tries every fitting program. Each test opens its own
 * LevelWorld, loads a level's template and lets Board read the start from a briefly opened level.
 * ToBlocks turns hint blocks into checker blocks wherever both sides must judge the same program.
 */
using System.Diagnostics;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests;

/// <summary>
/// The game's own hint search on every shipped level, held against the level checker (which
/// judges each program on a freshly opened level) and, where the slots are few enough, against
/// every program that fits.
/// </summary>
public sealed class HintTests : IClassFixture<ShippedLevels>
{
    // Levels whose shortest program takes this many slots or fewer are also checked against every program of that size.
    private const int EnumerateUpTo = 6;

    /// <summary>
    /// xUnit creates the fixture once for the class, so all tests here share the same reports and
    /// must not change them.
    /// </summary>
    private readonly ShippedLevels _levels;

    public HintTests(ShippedLevels levels) => _levels = levels;

    /// <summary>
    /// The two results must be the same ResultState, so it is not enough that both sides agree on
    /// whether a program wins.
    /// </summary>
    [Fact]
    public void The_board_runs_programs_as_the_game_s_dry_run_does_on_every_level()
    {
        using var world = new LevelWorld(_levels.ResourcesPath);
        // The fixed seed gives the same programs on each run, so a failure can be repeated.
        var random = new Random(7);
        foreach (var r in _levels.Reports)
        {
            var template = world.LoadTemplate(world.Levels[r.Id]);
            // One board serves all 60 programs of a level, so a run that left changes behind on it
            // would show up as a difference in a later one.
            var board = Board(world, template, r.Id);
            for (var n = 0; n < 60; n++)
            {
                var program = RandomProgram(random, board);
                var expected = StripSearch.Judge(world, template, r.Id, ToBlocks(program, []));
                var got = board.Run(HintBlock.Flatten(program));
                Assert.True(expected == got.Result, $"{r.Label} [{string.Join(" ", program)}]: game {expected}, board {got.Result}");
            }
        }
    }

    [Fact]
    public void From_an_empty_program_the_hint_is_the_first_block_of_a_shortest_program_that_wins()
    {
        using var world = new LevelWorld(_levels.ResourcesPath);
        foreach (var r in _levels.Reports)
        {
            var template = world.LoadTemplate(world.Levels[r.Id]);
            var watch = Stopwatch.StartNew();
            var answer = ShortestProgram.Hint(Board(world, template, r.Id), [], ShortestProgram.DefaultBudget);
            // No answer within the time budget comes back as null, and the message gives the
            // elapsed time to tell a slow search from one that gave up early.
            Assert.True(answer is not null, $"{r.Label}: no hint within {ShortestProgram.DefaultBudget.TotalSeconds} s ({watch.ElapsedMilliseconds} ms)");
            Assert.Equal(0, answer.Kept);
            Assert.Equal(answer.BlockAt(answer.Order[0]), answer.Next);
            var routine = answer.Routine.Count > 0 ? ToBlocks(answer.Routine, []) : null;
            // The star blocks carry the flattened routine steps and the routine is passed beside
            // them; a program without one passes null.
            Assert.Equal(ResultState.Win, StripSearch.Judge(world, template, r.Id, ToBlocks(answer.Shortest, HintBlock.Flatten(answer.Routine)), routine));

            // Both strips counted as the checker counts them ("My block" when a star block runs it).
            var checker = Block.SlotsOf(r.Shortest!) + (r.ShortestRoutine.Count > 0 ? Block.SlotsOf(r.ShortestRoutine) : 0);
            Assert.True(checker == answer.Slots, $"{r.Label}: checker {ReportTable.Describe(r.Shortest!, r.ShortestRoutine)}, hint {answer}");
            // Slots alone do not settle which program is shortest: "2×(F)" and "3×(F)" both take 2
            // slots but run 2 and 3 steps. The star blocks are expanded with the routine before
            // counting.
            Assert.Equal(r.ShortestSteps, HintBlock.Flatten(answer.Shortest, answer.Routine).Count);
        }
    }

    [Fact]
    public void On_wrong_programs_the_hint_keeps_the_longest_start_any_shortest_program_shares()
    {
        using var world = new LevelWorld(_levels.ResourcesPath);
        var random = new Random(11);
        var checkedLevels = 0;
        // Levels with "My block" are held against every program of both strips in the game's own tests, on small fixtures.
        foreach (var r in _levels.Reports.Where(r => r.RoutineStep == 0 && Block.SlotsOf(r.Shortest!) <= EnumerateUpTo))
        {
            var template = world.LoadTemplate(world.Levels[r.Id]);
            var board = Board(world, template, r.Id);
            // The slots and steps come from the checker's report, so this set also fails to fill,
            // and NotEmpty stops the test, if the checker's numbers cannot be reached on the
            // board.
            var all = AllShortest(board, Block.SlotsOf(r.Shortest!), r.ShortestSteps);
            Assert.NotEmpty(all);
            checkedLevels++;

            // Random programs, and programs that start right and then go wrong.
            for (var n = 0; n < 40; n++)
            {
                var program = n % 2 == 0 ? RandomProgram(random, board) : WrongAfterRightStart(random, board, all);
                var answer = ShortestProgram.Hint(board, program, ShortestProgram.DefaultBudget);
                Assert.NotNull(answer);
                // With the shortest programs "F R F" and "R F F" and the program "R R", the shared
                // starts are 0 and 1 blocks long, so 1 must be kept.
                var kept = all.Max(s => Common(s, program));
                var what = $"{r.Label} [{string.Join(" ", program)}]";
                Assert.True(kept == answer.Kept, $"{what}: keeps {answer.Kept}, the longest shared start is {kept}");
                Assert.Contains(answer.Shortest, all);
                Assert.True(Common(answer.Shortest, program) >= kept, what);
                if (answer.Next is { } next)
                {
                    // The next block has to continue a shortest program that shares the kept
                    // start, not just appear in one. The test of s.Count comes before s[kept] to
                    // keep the index in range.
                    Assert.Contains(all, s => Common(s, program) == kept && s.Count > kept && s[kept].Equals(next));
                    // When the whole program is kept there is no block of the child's at that
                    // position, so the count is compared before indexing.
                    Assert.True(kept >= program.Count || !program[kept].Equals(next), $"{what}: the hint repeats the child's own block");
                }
            }
        }

        // Without this the test would pass with nothing checked if the filter above let no levels
        // through.
        Assert.True(checkedLevels >= 10, $"only {checkedLevels} levels small enough to check against every program");
    }

    [Fact]
    public void On_a_level_without_My_block_a_start_with_a_star_block_in_it_is_never_kept()
    {
        using var world = new LevelWorld(_levels.ResourcesPath);
        foreach (var r in _levels.Reports.Where(r => r.RoutineStep == 0))
        {
            var template = world.LoadTemplate(world.Levels[r.Id]);
            var board = Board(world, template, r.Id);
            var shortest = ShortestProgram.Find(board, ShortestProgram.DefaultBudget)!;
            // The star goes in second place, so at most the block before it can be kept, even
            // though the rest of the program is a shortest one.
            var withStar = new List<HintBlock> { shortest[0], HintBlock.Simple(OperatorType.Call) };
            withStar.AddRange(shortest.Skip(1));
            var answer = ShortestProgram.Hint(board, withStar, ShortestProgram.DefaultBudget);
            Assert.NotNull(answer);
            Assert.True(answer.Kept <= 1, $"{r.Label}: kept {answer.Kept} blocks past a star block");
            Assert.DoesNotContain(answer.Shortest, b => !b.IsPlain);
        }
    }

    /// <summary>
    /// Opens the level only to read the player's start position and its turn about the Y axis. The
    /// board is used after the level is closed, and the finally block closes it even when building
    /// the board throws.
    /// </summary>
    private static LevelBoard Board(LevelWorld world, Stepwise.Engine.Scene.GameObject template, int id)
    {
        var level = world.Open(template, id);
        try
        {
            var p = level.Player!.Transform;
            return LevelBoard.Of(level, p.LocalPosition, p.LocalEulerAngles.Y)!;
        }
        finally
        {
            world.Close(level);
        }
    }

    // Every program of exactly these slots and steps that wins, by brute force over all that fit.
    private static List<List<HintBlock>> AllShortest(LevelBoard board, int slots, int steps)
    {
        var found = new List<List<HintBlock>>();
        var choices = Choices(board, slots);
        var strip = new List<HintBlock>();
        // Depth-first search over the one shared strip: add a block, fill the slots left, take it
        // off again. Only blocks that fit are tried, so left reaches 0 exactly and never goes
        // below it.
        void Grow(int left)
        {
            if (left == 0)
            {
                var flat = HintBlock.Flatten(strip);
                // The step count is compared first, which spares a run on the board for programs
                // of another length.
                if (flat.Count == steps && board.Run(flat).Result == ResultState.Win)
                {
                    // The strip goes on changing after this, so a copy is stored.
                    found.Add([.. strip]);
                }

                return;
            }

            foreach (var b in choices)
            {
                if (b.Slots <= left)
                {
                    strip.Add(b);
                    Grow(left - b.Slots);
                    strip.RemoveAt(strip.Count - 1);
                }
            }
        }

        Grow(slots);
        return found;
    }

    /// <summary>
    /// Lists each block of at most the given slots: the palette's simple blocks and, where loops
    /// are allowed, each loop body with each count. Loop itself is left out of the simple ones
    /// because it needs a body. The list grows fast: 3 simple blocks and 3 slots give 3 + 9 = 12
    /// bodies, each with all counts.
    /// </summary>
    private static List<HintBlock> Choices(LevelBoard board, int slots)
    {
        var simple = board.Palette.Where(o => o != OperatorType.Loop).Distinct().ToArray();
        var choices = simple.Select(HintBlock.Simple).ToList();
        if (!board.Palette.Contains(OperatorType.Loop))
        {
            return choices;
        }

        var bodies = new List<OperatorType[]>();
        void Body(List<OperatorType> b)
        {
            if (b.Count > 0)
            {
                bodies.Add([.. b]);
            }

            // A loop takes one slot besides its body, so a longer body needs b.Count + 1 + 1
            // slots. With 4 slots a body of 2 may still grow to 3, and a body of 3 stops here.
            if (b.Count + 2 > slots)
            {
                return;
            }

            foreach (var o in simple)
            {
                b.Add(o);
                Body(b);
                b.RemoveAt(b.Count - 1);
            }
        }

        Body([]);
        foreach (var body in bodies)
        {
            for (var count = 1; count <= LoopOperator.MaxLoopNum; count++)
            {
                choices.Add(HintBlock.Loop(count, body));
            }
        }

        return choices;
    }

    private static List<HintBlock> RandomProgram(Random random, LevelBoard board)
    {
        // Blocks are capped at 4 slots to keep the list of loop bodies small on levels with long
        // strips.
        var choices = Choices(board, Math.Min(board.MaxStep, 4));
        var program = new List<HintBlock>();
        var target = random.Next(0, board.MaxStep + 1);
        while (true)
        {
            var b = choices[random.Next(choices.Count)];
            // Drawing ends at the first block that would pass the target, so the program may be
            // shorter than the target, and it is empty when the target is 0.
            if (HintBlock.SlotsOf(program) + b.Slots > target)
            {
                return program;
            }

            program.Add(b);
        }
    }

    private static List<HintBlock> WrongAfterRightStart(Random random, LevelBoard board, List<List<HintBlock>> all)
    {
        var right = all[random.Next(all.Count)];
        // Next leaves out its upper bound, so at least the last block of the right program is
        // missing.
        var program = right.Take(random.Next(right.Count)).ToList();
        program.AddRange(RandomProgram(random, board).Take(2));
        // The random blocks may overfill the strip, so blocks are dropped from the end, which
        // leaves the right start in place longest.
        while (HintBlock.SlotsOf(program) > board.MaxStep)
        {
            program.RemoveAt(program.Count - 1);
        }

        return program;
    }

    /// <summary>
    /// Counts the equal blocks at the start of both programs and stops at the first difference or
    /// at the end of the shorter one: "F R F" and "F R R" give 2, and an empty program gives 0.
    /// </summary>
    private static int Common(IReadOnlyList<HintBlock> a, IReadOnlyList<HintBlock> b)
    {
        var n = 0;
        while (n < a.Count && n < b.Count && a[n].Equals(b[n]))
        {
            n++;
        }

        return n;
    }

    // A star block carries the steps of "My block" it runs, as the checker writes it.
    private static List<Block> ToBlocks(IReadOnlyList<HintBlock> program, IReadOnlyList<OperatorType> routineSteps) =>
        [.. program.Select(b => b.IsLoop ? Block.Loop(b.Count, [.. b.Content]) : b.Op == OperatorType.Call ? Block.Star([.. routineSteps]) : Block.Simple(b.Op))];
}
