using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Game;
using Stepwise.Game.Tests.Level;
using static Stepwise.Game.Game.OperatorType;

namespace Stepwise.Game.Tests.Editor;

/// <summary>
/// The hint search on small "My block" levels, held against every program of both strips that
/// fits: the shortest it finds is as short as any (slots of both strips, then steps), it wins by
/// the game's dry run on the program model, and a hint keeps as many of a child's blocks, in the
/// order a run meets them, as any shortest program does.
/// </summary>
public sealed class HintSearchTests : IDisposable
{
    // Six steps north.
    private static readonly string[] _lane6 = ["E", ".", ".", ".", ".", ".", "S"];

    // Three steps north.
    private static readonly string[] _lane3 = ["E", ".", ".", "S"];

    // Eight steps north.
    private static readonly string[] _lane8 = ["E", ".", ".", ".", ".", ".", ".", ".", "S"];

    // A staircase: forward, right, forward, left, three times over (the last turn not needed).
    private static readonly string[] _stairs = ["  .E", " .. ", "..  ", "S   "];

    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, int, int, string, int, string, string> Cases => new()
    {
        // Three slots hold no six steps: two star blocks of no use, three of "My block" F F.
        { "star needed", 3, 2, "Forward,Call", 5, "* * *", "F F" },

        // Three forward steps fit the strip; a star block and "My block" would take four slots.
        { "star not needed", 3, 2, "Forward,Call", 3, "F F F", string.Empty },

        // A loop of eight forward steps is shorter than any use of "My block".
        { "loop beats star", 4, 3, "Forward,Loop,Call", 2, "8×(F)", string.Empty },

        // The stairs need "My block" run by a star block inside a loop: the strip holds no loop of four blocks.
        { "star inside a loop", 3, 4, "Forward,TrunRight,TrunLelt,Loop,Call", 6, "loop*", "loop*" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_search_finds_a_shortest_program_of_both_strips_that_wins_by_the_game_s_dry_run(string name, int max, int routine, string ops, int slots, string main, string routineText)
    {
        var (board, level) = Board(name, max, routine, ops);
        var brute = Brute(board);
        Assert.NotEmpty(brute.All);

        var found = ShortestProgram.Solve(board, ShortestProgram.DefaultBudget);
        Assert.True(found is not null, $"{name}: no program found");
        Assert.Equal(slots, brute.Slots);
        Assert.True(found.Slots == brute.Slots, $"{name}: {found} takes {found.Slots} slots, the shortest {brute.Slots}");
        Assert.Equal(brute.Steps, HintBlock.Flatten(found.Shortest, found.Routine).Count);
        if (main == "loop*")
        {
            Assert.Contains(found.Shortest, b => b.IsLoop && b.HoldsStar);
            Assert.NotEmpty(found.Routine);
        }
        else
        {
            Assert.Equal(main, string.Join(" ", found.Shortest));
            Assert.Equal(routineText, string.Join(" ", found.Routine));
        }

        // The game's own dry run on the program model, both strips within their slots, wins with it.
        var model = HintProgram.ToModel(found, max, routine);
        Assert.NotNull(model);
        Assert.Equal(ResultState.Win, RunRules.DryRun(level.Grid.Copy(), model, level.Player!.Transform.LocalPosition, level.Player.Transform.LocalEulerAngles.Y));
    }

    [Fact]
    public void Where_no_program_without_a_star_block_fits_the_search_gives_the_one_with_it_and_without_stars_none()
    {
        var (board, _) = Board("lane", 3, 2, "Forward,Call");
        var withStars = ShortestProgram.Find(board, allowLoops: true, ShortestProgram.DefaultBudget, out var late);
        Assert.False(late);
        Assert.Equal("* * *", string.Join(" ", withStars!));

        var (plainBoard, _) = Board("lane without stars", 3, 2, "Forward");
        Assert.Null(ShortestProgram.Find(plainBoard, allowLoops: true, ShortestProgram.DefaultBudget, out late));
        Assert.False(late);
    }

    [Theory]
    [InlineData("star needed", 3, 2, "Forward,Call")]
    [InlineData("star inside a loop", 3, 4, "Forward,TrunRight,TrunLelt,Loop,Call")]
    public void On_childs_programs_of_both_strips_the_hint_keeps_the_longest_start_any_shortest_program_shares(string name, int max, int routine, string ops)
    {
        var (board, _) = Board(name, max, routine, ops);
        var brute = Brute(board);
        var random = new Random(5);
        var choices = Choices(board, routine, star: true);
        var plain = Choices(board, routine, star: false);
        for (var n = 0; n < 60; n++)
        {
            // Random strips, and strips that start as a shortest program does and then go wrong.
            var (main, mine) = n % 2 == 0
                ? (RandomStrip(random, choices, max), RandomStrip(random, plain, routine))
                : WrongAfterRightStart(random, brute.All, choices, plain, max, routine);

            var answer = ShortestProgram.Hint(board, main, mine, ShortestProgram.DefaultBudget);
            var what = $"{name} [{string.Join(" ", main)}; My block: {string.Join(" ", mine)}]";
            Assert.True(answer is not null, what);
            var kept = brute.All.Max(s => s.KeptBy(main, mine));
            Assert.True(kept == answer.Kept, $"{what}: keeps {answer.Kept} ({answer}), the longest shared start is {kept}");
            Assert.Contains(brute.All, s => Same(s, answer));
            if (answer.NextPlace is { } place)
            {
                var own = place.InRoutine ? mine : main;
                Assert.True(place.Index >= own.Count || !own[place.Index].Equals(answer.Next), $"{what}: the hint repeats the child's own block at {place}");
            }
        }
    }

    private (LevelBoard Board, SceneSetting Level) Board(string name, int max, int routine, string ops)
    {
        var map = name switch
        {
            "star not needed" => _lane3,
            "loop beats star" => _lane8,
            "star inside a loop" => _stairs,
            _ => _lane6,
        };
        var template = TestLevel.FromMap(_f.World, map);
        template.TemplateSetting.MaxStep = max;
        template.TemplateSetting.RoutineStep = routine;
        template.TemplateSetting.Operators = [.. ops.Split(',').Select(Enum.Parse<OperatorType>)];
        var level = _f.Open(template);
        var p = level.Player!.Transform;
        return (LevelBoard.Of(level, p.LocalPosition, p.LocalEulerAngles.Y)!, level);
    }

    private static bool Same(HintAnswer a, HintAnswer b) =>
        a.Shortest.SequenceEqual(b.Shortest) && a.Routine.SequenceEqual(b.Routine);

    // Every program of both strips that fits, run on the board: the fewest slots and steps of a win, and every win that has them.
    private static (int Slots, int Steps, List<HintAnswer> All) Brute(LevelBoard board)
    {
        var mains = Strips(Choices(board, board.RoutineStep, star: true), board.MaxStep);
        var routines = Strips(Choices(board, board.RoutineStep, star: false), board.RoutineStep);
        var wins = new List<(HintAnswer Program, int Slots, int Steps)>();
        foreach (var main in mains)
        {
            var star = HintBlock.AnyStar(main);
            foreach (var routine in star ? routines : [[]])
            {
                var steps = HintBlock.Flatten(main, routine);
                if (board.Run(steps).Result == ResultState.Win)
                {
                    var program = new HintAnswer(main, 0) { Routine = routine };
                    wins.Add((program, program.Slots, steps.Count));
                }
            }
        }

        if (wins.Count == 0)
        {
            return (0, 0, []);
        }

        var slots = wins.Min(w => w.Slots);
        var fewest = wins.Where(w => w.Slots == slots).Min(w => w.Steps);
        return (slots, fewest, [.. wins.Where(w => w.Slots == slots && w.Steps == fewest).Select(w => w.Program)]);
    }

    private static List<List<HintBlock>> Strips(List<HintBlock> choices, int slots)
    {
        var all = new List<List<HintBlock>> { new() };
        var strip = new List<HintBlock>();
        void Grow(int left)
        {
            foreach (var b in choices)
            {
                if (b.Slots <= left)
                {
                    strip.Add(b);
                    all.Add([.. strip]);
                    Grow(left - b.Slots);
                    strip.RemoveAt(strip.Count - 1);
                }
            }
        }

        Grow(slots);
        return all;
    }

    // The palette's blocks, loops of one to three of them of every count (star blocks only where they may stand).
    private static List<HintBlock> Choices(LevelBoard board, int routineSlots, bool star)
    {
        var simple = board.Palette.Where(o => o != Loop && (star || o != Call)).Distinct().ToArray();
        var choices = simple.Select(HintBlock.Simple).ToList();
        if (!board.Palette.Contains(Loop))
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

            if (b.Count == 3)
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

    private static List<HintBlock> RandomStrip(Random random, List<HintBlock> choices, int slots)
    {
        var strip = new List<HintBlock>();
        var target = random.Next(0, slots + 1);
        while (true)
        {
            var b = choices[random.Next(choices.Count)];
            if (HintBlock.SlotsOf(strip) + b.Slots > target)
            {
                return strip;
            }

            strip.Add(b);
        }
    }

    // A shortest program cut at a random place in its run order, then a wrong block or two in either strip.
    private static (List<HintBlock> Main, List<HintBlock> Routine) WrongAfterRightStart(Random random, List<HintAnswer> all, List<HintBlock> choices, List<HintBlock> plain, int max, int routineSlots)
    {
        var right = all[random.Next(all.Count)];
        var cut = random.Next(right.Order.Count + 1);
        var main = new List<HintBlock>();
        var routine = new List<HintBlock>();
        for (var k = 0; k < cut; k++)
        {
            var p = right.Order[k];
            (p.InRoutine ? routine : main).Add(right.BlockAt(p));
        }

        var wrong = random.Next(2) == 0 ? (routine, plain, routineSlots) : (main, choices, max);
        for (var i = random.Next(1, 3); i > 0; i--)
        {
            var b = wrong.Item2[random.Next(wrong.Item2.Count)];
            if (HintBlock.SlotsOf(wrong.Item1) + b.Slots <= wrong.Item3)
            {
                wrong.Item1.Add(b);
            }
        }

        return (main, routine);
    }
}
