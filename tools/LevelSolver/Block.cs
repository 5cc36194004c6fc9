using System.Text;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.LevelSolver;

/// <summary>
/// One block of a program strip: a simple block, or a loop that repeats its nested simple blocks
/// <see cref="Count"/> times, or a star block that runs "My block" (its <see cref="Content"/> is
/// the steps "My block" gathers). Slots as the editor counts them: 1 for a simple block and a star
/// block, nested + 1 for a loop.
/// </summary>
public sealed record Block(OperatorType Op, int Count, OperatorType[] Content)
{
    public static Block Simple(OperatorType op) => new(op, 1, []);

    public static Block Loop(int count, params OperatorType[] content) => new(OperatorType.Loop, count, content);

    /// <summary>A star block running a "My block" that gathers <paramref name="routineSteps"/>.</summary>
    public static Block Star(params OperatorType[] routineSteps) => new(OperatorType.Call, 1, routineSteps);

    public bool IsLoop => Op == OperatorType.Loop;

    public bool IsCall => Op == OperatorType.Call;

    // An empty loop still takes two slots in the strip, though it runs nothing.
    public int Slots => IsLoop ? Math.Max(Content.Length, 1) + 1 : 1;

    /// <summary>Appends the steps the run gathers from this block.</summary>
    public void Flatten(List<OperatorType> steps)
    {
        if (IsCall)
        {
            steps.AddRange(Content);
            return;
        }

        if (!IsLoop)
        {
            steps.Add(Op);
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            steps.AddRange(Content);
        }
    }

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

    /// <summary>Reads a strip written as <see cref="Describe"/> writes it ("x" may stand for "×").</summary>
    /// <exception cref="FormatException">The text is not a strip.</exception>
    public static List<Block> Parse(string text)
    {
        var strip = new List<Block>();
        var t = text.Replace('x', '×').Replace("(none)", string.Empty, StringComparison.Ordinal);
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
                if (times < 0 || close < 0 || times + 1 >= t.Length || t[times + 1] != '(')
                {
                    throw new FormatException($"a loop is written as 3×(F R): \"{text}\"");
                }

                var count = int.Parse(t.AsSpan(i, times - i), System.Globalization.CultureInfo.InvariantCulture);
                var body = new List<OperatorType>();
                foreach (var c in t[(times + 2)..close])
                {
                    if (c != ' ')
                    {
                        body.Add(FromLetter(c, text));
                    }
                }

                strip.Add(Loop(count, [.. body]));
                i = close + 1;
                continue;
            }

            strip.Add(Simple(FromLetter(t[i], text)));
            i++;
        }

        return strip;
    }

    private static OperatorType FromLetter(char c, string text) => c switch
    {
        'F' => OperatorType.Forward,
        'B' => OperatorType.Back,
        'R' => OperatorType.TrunRight,
        'L' => OperatorType.TrunLelt,
        _ => throw new FormatException($"unknown block '{c}' in \"{text}\" (F, B, R, L, or 3×(F R))"),
    };
}
