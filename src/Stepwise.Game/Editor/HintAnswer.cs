namespace Stepwise.Game.Editor;

/// <summary>
/// A hint: a shortest winning program (<see cref="Shortest"/>, the program strip, and
/// <see cref="Routine"/>, the "My block" its star blocks run), and how many of its blocks, in
/// <see cref="Order"/>, the child's program already holds. The block after those is the one to try
/// next; none when the child's program already holds it all.
/// <para>
/// The order is the order a child meets the blocks in a run: the program strip up to its first
/// block that runs "My block", then "My block", then the rest of the program strip. A program
/// without a star block has no "My block" to it.
/// </para>
/// </summary>
public sealed record HintAnswer(IReadOnlyList<HintBlock> Shortest, int Kept)
{
    private readonly IReadOnlyList<HintBlock> _routine = [];
    private HintPlace[]? _order;

    /// <summary>"My block" of the shortest program; empty when it has no star block.</summary>
    public IReadOnlyList<HintBlock> Routine
    {
        get => _routine;
        init
        {
            _routine = value;
            _order = null;
        }
    }

    /// <summary>The shortest program's blocks in the order a run meets them.</summary>
    public IReadOnlyList<HintPlace> Order => _order ??= RunOrder(Shortest, _routine);

    /// <summary>Where the block to try next goes, or null.</summary>
    public HintPlace? NextPlace => Kept < Order.Count ? Order[Kept] : null;

    /// <summary>The block to try next, or null.</summary>
    public HintBlock? Next => NextPlace is { } p ? BlockAt(p) : null;

    /// <summary>Slots of both strips as the level checker counts them.</summary>
    public int Slots => HintBlock.SlotsOf(Shortest) + (HintBlock.AnyStar(Shortest) ? HintBlock.SlotsOf(_routine) : 0);

    /// <summary>The block of the shortest program at <paramref name="place"/>.</summary>
    public HintBlock BlockAt(HintPlace place) => place.InRoutine ? _routine[place.Index] : Shortest[place.Index];

    /// <summary>
    /// How many blocks of <see cref="Order"/> the child's program (<paramref name="main"/> and its
    /// "My block" <paramref name="routine"/>) holds in their places before it first leaves this
    /// program. "My block" is only left behind once it holds no more and no fewer blocks than this one's.
    /// </summary>
    public int KeptBy(IReadOnlyList<HintBlock> main, IReadOnlyList<HintBlock> routine)
    {
        var order = Order;
        for (var k = 0; k < order.Count; k++)
        {
            var p = order[k];
            if (!p.InRoutine && k > 0 && order[k - 1].InRoutine && routine.Count != _routine.Count)
            {
                return k;
            }

            var own = p.InRoutine ? routine : main;
            if (p.Index >= own.Count || !own[p.Index].Equals(BlockAt(p)))
            {
                return k;
            }
        }

        return order.Count;
    }

    /// <summary>The order a run meets the blocks of <paramref name="main"/> and its "My block" <paramref name="routine"/> in.</summary>
    public static HintPlace[] RunOrder(IReadOnlyList<HintBlock> main, IReadOnlyList<HintBlock> routine)
    {
        var first = -1;
        for (var i = 0; i < main.Count && first < 0; i++)
        {
            first = main[i].HoldsStar ? i : -1;
        }

        var inRoutine = first < 0 ? 0 : routine.Count;
        var order = new HintPlace[main.Count + inRoutine];
        var k = 0;
        for (var i = 0; i < main.Count; i++)
        {
            order[k++] = new HintPlace(false, i);
            if (i == first)
            {
                for (var j = 0; j < inRoutine; j++)
                {
                    order[k++] = new HintPlace(true, j);
                }
            }
        }

        return order;
    }

    public override string ToString() =>
        string.Join(" ", Shortest) + (_routine.Count > 0 ? "; My block: " + string.Join(" ", _routine) : string.Empty);
}
