/*
 * Checks ProgramStrip without any scene, by turning short texts into strips and the resulting
 * steps back into text. Build makes a strip and asserts each insertion, so a test never goes on
 * with a half-filled program. A "My block" strip is built first and handed to the Build of the
 * main strip, which attaches it before adding blocks. Steps then writes the flattened run in a
 * form that shows which steps came from a star block and in which lap.
 */
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Game.Tests.Editor;

/// <summary>
/// "My block" in the program model: a second strip of its own slots that every star block of the
/// main strip (also inside a loop there) runs whole, and that holds no star block itself.
/// </summary>
public sealed class RoutineStripTests
{
    // Strips as text: F B R L the simple blocks, S a star block, L3(F R) a loop of count 3.
    // Steps: a step of "My block" starts with "*" and ends with "@" and the star's lap, if any.
    [Theory]
    [InlineData("F R", "S B S", "*F *R B *F *R")]
    [InlineData("L2(F) R", "L3(S)", "*F1@1 *F2@1 *R@1 *F1@2 *F2@2 *R@2 *F1@3 *F2@3 *R@3")]
    [InlineData("F", "L2(BS) F", "B1 *F@1 B2 *F@2 F")]
    [InlineData("", "S F S", "F")]
    [InlineData("R R", "", "")]
    public void A_star_block_runs_the_whole_of_my_block_where_it_stands(string routine, string main, string steps)
    {
        var program = Build(main, 12, Build(routine, 6));

        // In the second row "My block" gives three steps, F twice and R once, and the outer loop
        // runs its star three times, so nine steps come out. "*F2@3" is the F of the inner loop's
        // second lap, run in the outer loop's third.
        Assert.Equal(steps, Steps(program));
    }

    [Fact]
    public void Without_my_block_a_star_block_runs_nothing()
    {
        // The star is accepted into the strip but gives no step, so only the F after it is left.
        Assert.Equal("F", Steps(Build("S F", 8)));
    }

    [Fact]
    public void My_block_refuses_a_star_block_in_itself_and_in_its_loops_and_the_main_strip_takes_it_anywhere()
    {
        var routine = new ProgramStrip(6);
        var program = new ProgramStrip(8) { Routine = routine };
        var inner = new ProgramBlock(OperatorType.Loop, 2);
        routine.TryInsert(inner);
        var outer = new ProgramBlock(OperatorType.Loop, 2);
        program.TryInsert(outer);

        // Every way in is tried: at the end of the strip by TryInsert and Insert, and inside its
        // loop. A refusal is a false result and leaves the strip as it was, as the texts below
        // confirm.
        Assert.False(routine.TryInsert(Star()));
        Assert.False(routine.Insert(Star()));
        Assert.False(routine.TryInsertInto(inner, Star()));
        Assert.True(program.TryInsert(Star()));
        Assert.True(program.TryInsertInto(outer, Star()));
        Assert.Equal("Loop×2()", routine.ToString());
        Assert.Equal("Loop×2(Call), Call", program.ToString());
    }

    [Fact]
    public void A_star_takes_one_slot_of_the_main_strip_and_my_block_has_its_own_limit()
    {
        var routine = Build("F F F", 3);
        var program = Build("S S", 3, routine);

        // The two stars run six steps but fill two slots. A third star fills the strip, a fourth
        // is refused, and three stars times three blocks give nine steps.
        Assert.Equal(2, program.Length);
        Assert.True(program.TryInsert(Star()));
        Assert.False(program.TryInsert(Star()));
        Assert.False(routine.TryInsert(new ProgramBlock(OperatorType.Forward)));
        Assert.Equal(9, program.Steps.Count);
    }

    [Fact]
    public void An_edit_of_my_block_is_an_edit_of_the_program()
    {
        var routine = Build("F", 4);
        var program = Build("S S", 8, routine);
        // This list is taken before the edit and must still hold its two steps afterwards, so an
        // edit may not change a step list already handed out.
        var taken = program.Steps;
        var version = program.Version;
        var changes = 0;
        program.Changed += _ => changes++;

        routine.TryInsert(new ProgramBlock(OperatorType.TrunRight));

        // Two stars run the edited strip, yet the edit raises the version by one and Changed once.
        Assert.Equal((version + 1, 1), (program.Version, changes));
        Assert.Equal("*F *R *F *R", Steps(program));
        Assert.Equal(2, taken.Count);
    }

    [Fact]
    public void My_block_cannot_have_a_my_block()
    {
        var routine = new ProgramStrip(4);
        var program = new ProgramStrip(8) { Routine = routine };

        // Nesting is refused from both sides: a strip in use as "My block" cannot get one, and a
        // strip that has one cannot become one.
        Assert.Throws<ArgumentException>(() => routine.Routine = new ProgramStrip(2));
        Assert.Throws<ArgumentException>(() => new ProgramStrip(4).Routine = program);
    }

    private static ProgramBlock Star() => new(OperatorType.Call);

    /// <summary>
    /// Words are split at blanks, so a loop must be written without any inside its brackets, and
    /// its count must be a single digit. An empty text gives an empty strip.
    /// </summary>
    private static ProgramStrip Build(string text, int maxStep, ProgramStrip? routine = null)
    {
        var program = new ProgramStrip(maxStep);
        if (routine is not null)
        {
            program.Routine = routine;
        }

        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A lone "L" is a left turn; only a longer word is a loop. "L2(BS)" gives count '2' -
            // '0' = 2, and skipping three characters and trimming the bracket leaves "BS".
            if (word.StartsWith('L') && word.Length > 1)
            {
                var loop = new ProgramBlock(OperatorType.Loop, word[1] - '0');
                Assert.True(program.TryInsert(loop), word);
                foreach (var c in word[3..].TrimEnd(')'))
                {
                    Assert.True(program.TryInsertInto(loop, new ProgramBlock(Op(c))), word);
                }
            }
            else
            {
                Assert.True(program.TryInsert(new ProgramBlock(Op(word[0]))), word);
            }
        }

        return program;
    }

    // Inside a loop's brackets blocks stand without blanks: "L2(BS)" is read as "L2(B S)".
    private static OperatorType Op(char c) => c switch
    {
        'F' => OperatorType.Forward,
        'B' => OperatorType.Back,
        'R' => OperatorType.TrunRight,
        'L' => OperatorType.TrunLelt,
        _ => OperatorType.Call,
    };

    /// <summary>
    /// Both turns begin with the same letter in the enum, so they are mapped by hand, while other
    /// operators give their first letter. A lap of 0 means no loop and is left out, so a plain
    /// forward step is "F" and one in a star's second lap is "*F@2".
    /// </summary>
    private static string Steps(ProgramStrip program) => string.Join(" ", program.Steps.Select(s =>
        (s.Call is null ? string.Empty : "*")
        + s.Operator switch { OperatorType.TrunRight => "R", OperatorType.TrunLelt => "L", _ => s.Operator.ToString()[..1] }
        + (s.Lap > 0 ? s.Lap.ToString() : string.Empty)
        + (s.Call is not null && s.CallLap > 0 ? "@" + s.CallLap : string.Empty)));
}
