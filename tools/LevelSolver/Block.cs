using System.Text;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.LevelSolver;

/// <summary>
/// One block of a program strip: a simple block, or a loop that repeats its nested blocks
/// <see cref="Count"/> times (simple blocks and star blocks), or a star block that runs "My
/// block". A star block, and a loop holding one, carries the steps "My block" gathers
/// (<see cref="RoutineSteps"/>) so the search can flatten it without the editor's model. Slots as
/// the editor counts them: 1 for a simple block and a star block, nested + 1 for a loop.
/// </summary>
public sealed record Block(OperatorType Op, int Count, OperatorType[] Content)
{
    public static Block Simple(OperatorType op) => new(op, 1, []);

    public static Block Loop(int count, params OperatorType[] content) => new(OperatorType.Loop, count, content);

    /// <summary>The blocks of a strip of the game's program model, as the checker writes them.</summary>
    public static List<Block> Of(ProgramStrip strip)
    {
        var list = new List<Block>();
        foreach (var b in strip.Blocks)
        {
            list.Add(b.IsLoop ? Loop(b.LoopNum, [.. b.Blocks.Select(n => n.Operator)]) : Simple(b.Operator));
        }

        return list;
    }

    /// <summary>A star block running a "My block" that gathers <paramref name="routineSteps"/>.</summary>
    public static Block Star(params OperatorType[] routineSteps) => new(OperatorType.Call, 1, []) { RoutineSteps = routineSteps };

    /// <summary>What each star block in this block runs: the steps "My block" gathers.</summary>
    public OperatorType[] RoutineSteps { get; init; } = [];

    public bool IsLoop => Op == OperatorType.Loop;

    public bool IsCall => Op == OperatorType.Call;

    // An empty loop still takes two slots in the strip, though it runs nothing.
    public int Slots => IsLoop ? Math.Max(Content.Length, 1) + 1 : 1;

    /// <summary>Appends the steps the run gathers from this block.</summary>
    public void Flatten(List<OperatorType> steps)
    {
        if (IsCall)
        {
            steps.AddRange(RoutineSteps);
            return;
        }

        if (!IsLoop)
        {
            steps.Add(Op);
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            foreach (var op in Content)
            {
                if (op == OperatorType.Call)
                {
                    steps.AddRange(RoutineSteps);
                }
                else
                {
                    steps.Add(op);
                }
            }
        }
    }

    /// <summary>True for a star block and for a loop that holds one.</summary>
    public bool Calls => IsCall || (IsLoop && Array.IndexOf(Content, OperatorType.Call) >= 0);

    public override string ToString()
    {
        if (IsCall)
        {
            return "*";
        }

        if (!IsLoop)
        {
            return Letter(Op).ToString();
        }

        var sb = new StringBuilder();
        sb.Append(Count).Append("×(");
        for (var i = 0; i < Content.Length; i++)
        {
            sb.Append(i == 0 ? string.Empty : " ").Append(Letter(Content[i]));
        }

        return sb.Append(')').ToString();
    }

    /// <summary>The letter a strip is written with: F forward, B back, R turn right, L turn left.</summary>
    public static char Letter(OperatorType op) => op switch
    {
        OperatorType.Forward => 'F',
        OperatorType.Back => 'B',
        OperatorType.TrunRight => 'R',
        OperatorType.TrunLelt => 'L',
        OperatorType.Call => '*',
        _ => '?',
    };

    /// <summary>A strip as text: its blocks separated by blanks, "(none)" for an empty strip.</summary>
    public static string Describe(IReadOnlyList<Block> strip) => strip.Count == 0 ? "(none)" : string.Join(" ", strip);

    /// <summary>Total slots of a strip.</summary>
    public static int SlotsOf(IReadOnlyList<Block> strip)
    {
        var n = 0;
        foreach (var b in strip)
        {
            n += b.Slots;
        }

        return n;
    }

    /// <summary>The strip as the game's program model, as a player would build it on a level of <paramref name="maxStep"/> slots.</summary>
    public static ProgramStrip ToProgram(IReadOnlyList<Block> strip, int maxStep) => Fill(new ProgramStrip(maxStep), strip);

    /// <summary>A program and its "My block" <paramref name="routine"/>, as a player would build both.</summary>
    public static ProgramStrip ToProgram(IReadOnlyList<Block> strip, int maxStep, IReadOnlyList<Block> routine, int routineStep)
    {
        var program = new ProgramStrip(maxStep) { Routine = Fill(new ProgramStrip(routineStep), routine) };
        return Fill(program, strip);
    }

    private static ProgramStrip Fill(ProgramStrip program, IReadOnlyList<Block> strip)
    {
        foreach (var b in strip)
        {
            var block = new ProgramBlock(b.Op, b.Count);
            program.Insert(block);
            foreach (var op in b.IsLoop ? b.Content : [])
            {
                program.InsertInto(block, new ProgramBlock(op));
            }
        }

        return program;
    }

    /// <summary>The flattened steps of a strip.</summary>
    public static List<OperatorType> FlattenAll(IReadOnlyList<Block> strip)
    {
        var steps = new List<OperatorType>();
        foreach (var b in strip)
        {
            b.Flatten(steps);
        }

        return steps;
    }

    /// <summary>
    /// Reads a program written as the checker writes it: a strip ("F 3×(F R)", "x" may stand for
    /// "×"), and on a level with "My block" its strip after "; My block:" ("* 2×(F *); My block: R F").
    /// The star blocks of the result carry the steps "My block" gathers.
    /// </summary>
    /// <exception cref="FormatException">The text is not a program.</exception>
    public static (List<Block> Strip, List<Block> Routine) ParseProgram(string text)
    {
        const string mark = "; My block:";
        var at = text.IndexOf(mark, StringComparison.Ordinal);
        var strip = ParseStrip(at < 0 ? text : text[..at], text, allowStar: true);
        var routine = at < 0 ? [] : ParseStrip(text[(at + mark.Length)..], text, allowStar: false);
        if (routine.Count > 0 && !strip.Exists(b => b.Calls))
        {
            throw new FormatException($"\"My block\" is given but no star block runs it: \"{text}\"");
        }

        if (routine.Count == 0 && strip.Exists(b => b.Calls) && at < 0)
        {
            throw new FormatException($"a star block needs its strip after \"{mark}\": \"{text}\"");
        }

        var steps = FlattenAll(routine).ToArray();
        for (var i = 0; i < strip.Count; i++)
        {
            if (strip[i].Calls)
            {
                strip[i] = strip[i] with { RoutineSteps = steps };
            }
        }

        return (strip, routine);
    }

    /// <summary>Reads a strip of simple blocks and loops written as <see cref="Describe"/> writes it ("x" may stand for "×").</summary>
    /// <exception cref="FormatException">The text is not such a strip.</exception>
    public static List<Block> Parse(string text) => ParseStrip(text, text, allowStar: false);

    private static List<Block> ParseStrip(string part, string text, bool allowStar)
    {
        var strip = new List<Block>();
        var t = part.Replace('x', '×').Replace("(none)", string.Empty, StringComparison.Ordinal);
        var i = 0;
        while (i < t.Length)
        {
            if (t[i] == ' ')
            {
                i++;
                continue;
            }

            if (char.IsAsciiDigit(t[i]))
            {
                var times = t.IndexOf('×', i);
                var close = t.IndexOf(')', i);
                if (times < 0 || close < 0 || times + 1 >= t.Length || t[times + 1] != '(' || close < times)
                {
                    throw new FormatException($"a loop is written as 3×(F R): \"{text}\"");
                }

                var count = int.Parse(t.AsSpan(i, times - i), System.Globalization.CultureInfo.InvariantCulture);
                if (count is < 1 or > LoopOperator.MaxLoopNum)
                {
                    throw new FormatException($"a loop counts 1 to {LoopOperator.MaxLoopNum}, not {count}: \"{text}\"");
                }

                var body = new List<OperatorType>();
                foreach (var c in t[(times + 2)..close])
                {
                    if (c != ' ')
                    {
                        body.Add(FromLetter(c, text, allowStar));
                    }
                }

                strip.Add(Loop(count, [.. body]));
                i = close + 1;
                continue;
            }

            var op = FromLetter(t[i], text, allowStar);
            strip.Add(op == OperatorType.Call ? Star() : Simple(op));
            i++;
        }

        return strip;
    }

    private static OperatorType FromLetter(char c, string text, bool allowStar) => c switch
    {
        'F' => OperatorType.Forward,
        'B' => OperatorType.Back,
        'R' => OperatorType.TrunRight,
        'L' => OperatorType.TrunLelt,
        '*' when allowStar => OperatorType.Call,
        '*' => throw new FormatException($"\"My block\" holds no star block: \"{text}\""),
        _ => throw new FormatException($"unknown block '{c}' in \"{text}\" (F, B, R, L, * or 3×(F R))"),
    };
}
