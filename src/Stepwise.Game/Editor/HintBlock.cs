using Stepwise.Game.Game;

namespace Stepwise.Game.Editor;

/// <summary>
/// One block of a program as a plain value, as hints compare and show it: a simple block, or a loop that repeats its simple blocks
/// <see cref="Count"/> times. Slots as the strip counts them: one for a simple block, the nested
/// blocks plus one for a loop (an empty loop still takes two). Equal when they run the same.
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

    /// <summary>True for the blocks the hint search builds with: the four moves, and loops of them (not the star block).</summary>
    public bool IsPlain => IsLoop ? Array.TrueForAll(_content, IsMove) : IsMove(Op);

    public int Slots => IsLoop ? Math.Max(_content.Length, 1) + 1 : 1;

    /// <summary>Steps the run makes of it.</summary>
    public int Steps => IsLoop ? Count * _content.Length : 1;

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

    /// <summary>The step list the run makes of <paramref name="program"/>.</summary>
    public static List<OperatorType> Flatten(IReadOnlyList<HintBlock> program)
    {
        var steps = new List<OperatorType>();
        foreach (var b in program)
        {
            b.AppendSteps(steps);
        }

        return steps;
    }

    /// <summary>Appends the steps the run makes of this block.</summary>
    public void AppendSteps(List<OperatorType> steps)
    {
        if (!IsLoop)
        {
            steps.Add(Op);
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            steps.AddRange(_content);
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

    /// <summary>F, B, R, L for the simple blocks, 3×(F R) for a loop.</summary>
    public override string ToString() => IsLoop ? Count + "×(" + string.Join(" ", _content.Select(Letter)) + ")" : Letter(Op).ToString();

    private static bool IsMove(OperatorType op) => op is OperatorType.Forward or OperatorType.Back or OperatorType.TrunRight or OperatorType.TrunLelt;

    private static char Letter(OperatorType op) => op switch
    {
        OperatorType.Forward => 'F',
        OperatorType.Back => 'B',
        OperatorType.TrunRight => 'R',
        OperatorType.TrunLelt => 'L',
        _ => '?',
    };
}
