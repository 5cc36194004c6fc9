namespace Stepwise.Game.Editor;

/// <summary>
/// One block of a program as a plain value, as hints compare and show it: a simple block, a star
/// block (which runs "My block"), or a loop that repeats its blocks <see cref="Count"/> times.
/// Slots as the strip counts them: one for a simple block, the nested blocks plus one for a loop
/// (an empty loop still takes two). Equal when they run the same.
/// </summary>
public sealed class HintBlock : IEquatable<HintBlock>
{
    private readonly OperatorType[] _content;

    private HintBlock(OperatorType op, int count, OperatorType[] content)
    {
        Op = op;
        Count = count;
        _content = content;
    }

    public OperatorType Op { get; }

    /// <summary>How often a loop repeats; 1 for a simple block.</summary>
    public int Count { get; }

    /// <summary>A loop's nested blocks in run order; empty for a simple block.</summary>
    public IReadOnlyList<OperatorType> Content => _content;

    public bool IsLoop => Op == OperatorType.Loop;

    /// <summary>True for a star block, or a loop with one inside: running it runs "My block".</summary>
    public bool HoldsStar => Op == OperatorType.Call || (IsLoop && Array.IndexOf(_content, OperatorType.Call) >= 0);

    /// <summary>True for the blocks the hint search builds with: the four moves, and loops of them (not the star block).</summary>
    public bool IsPlain => IsLoop ? Array.TrueForAll(_content, IsMove) : IsMove(Op);

    public int Slots => IsLoop ? Math.Max(_content.Length, 1) + 1 : 1;

    /// <summary>Steps the run makes of it, a star block counting as many as "My block" gathers (<paramref name="routineSteps"/>).</summary>
    public int StepsWith(int routineSteps)
    {
        if (!IsLoop)
        {
            return Op == OperatorType.Call ? routineSteps : 1;
        }

        var pass = 0;
        foreach (var op in _content)
        {
            pass += op == OperatorType.Call ? routineSteps : 1;
        }

        return Count * pass;
    }

    public static HintBlock Simple(OperatorType op) => new(op, 1, []);

    public static HintBlock Loop(int count, params OperatorType[] content) => new(OperatorType.Loop, count, [.. content]);

    /// <summary>Total slots of <paramref name="program"/>.</summary>
    public static int SlotsOf(IReadOnlyList<HintBlock> program)
    {
        var n = 0;
        for (var i = 0; i < program.Count; i++)
        {
            n += program[i].Slots;
        }

        return n;
    }

    /// <summary>True when a block of <paramref name="program"/> runs "My block".</summary>
    public static bool AnyStar(IReadOnlyList<HintBlock> program)
    {
        for (var i = 0; i < program.Count; i++)
        {
            if (program[i].HoldsStar)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The step list the run makes of <paramref name="program"/>, each star block standing for the
    /// steps of <paramref name="routine"/> ("My block"; none when it is null or empty).
    /// </summary>
    public static List<OperatorType> Flatten(IReadOnlyList<HintBlock> program, IReadOnlyList<HintBlock>? routine = null)
    {
        var inner = new List<OperatorType>();
        if (routine is not null)
        {
            foreach (var b in routine)
            {
                b.AppendSteps(inner, []);
            }
        }

        var steps = new List<OperatorType>();
        foreach (var b in program)
        {
            b.AppendSteps(steps, inner);
        }

        return steps;
    }

    /// <summary>Appends the steps the run makes of this block, a star block's being <paramref name="routineSteps"/>.</summary>
    public void AppendSteps(List<OperatorType> steps, IReadOnlyList<OperatorType> routineSteps)
    {
        if (!IsLoop)
        {
            Append(steps, Op, routineSteps);
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            foreach (var op in _content)
            {
                Append(steps, op, routineSteps);
            }
        }
    }

    public bool Equals(HintBlock? other) =>
        other is not null && other.Op == Op && other.Count == Count && other._content.AsSpan().SequenceEqual(_content);

    public override bool Equals(object? obj) => Equals(obj as HintBlock);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Op);
        h.Add(Count);
        foreach (var c in _content)
        {
            h.Add(c);
        }

        return h.ToHashCode();
    }

    /// <summary>F, B, R, L for the simple blocks, * for a star block, 3×(F R) for a loop.</summary>
    public override string ToString() => IsLoop ? Count + "×(" + string.Join(" ", _content.Select(Letter)) + ")" : Letter(Op).ToString();

    private static void Append(List<OperatorType> steps, OperatorType op, IReadOnlyList<OperatorType> routineSteps)
    {
        if (op != OperatorType.Call)
        {
            steps.Add(op);
            return;
        }

        for (var i = 0; i < routineSteps.Count; i++)
        {
            steps.Add(routineSteps[i]);
        }
    }

    private static bool IsMove(OperatorType op) => op is OperatorType.Forward or OperatorType.Back or OperatorType.TrunRight or OperatorType.TrunLelt;

    private static char Letter(OperatorType op) => op switch
    {
        OperatorType.Forward => 'F',
        OperatorType.Back => 'B',
        OperatorType.TrunRight => 'R',
        OperatorType.TrunLelt => 'L',
        OperatorType.Call => '*',
        _ => '?',
    };
}
