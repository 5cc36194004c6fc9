using System.Diagnostics;

namespace Stepwise.Game.Editor;

/// <summary>
/// Finds the shortest winning programs of a board, by the level checker's rules: the blocks the
/// palette offers, loops of 1 to 8, within the level's slots; on a level with "My block", a "My
/// block" strip within its own slots and star blocks that run it, in the program strip and inside
/// its loops. Fewest slots (both strips, "My block" counted when a star block runs it), then fewest
/// steps. Every program is judged by the board's run, which is the game's dry run.
/// <para>
/// What keeps it fast: a run decides on a prefix, so once a prefix falls, bumps or wins nothing
/// longer with that prefix is tried; a program that ends on the board leaves a state (cell,
/// facing, counter, open gates) that alone decides what can follow, and a state already reached
/// with no more slots and no more steps is not searched again; a turn next to the opposite turn,
/// or a third equal turn in a row, is never needed. "My block" strips are tried fewest slots
/// first, each list of steps once, and the program strip searched for each with the star block
/// standing for its steps; once "My block" alone and one star would cost more than the best
/// program found, no bigger one is tried.
/// </para>
/// It touches no scene object: it may run on any thread. A search that runs out of time gives
/// no answer rather than a doubtful one.
/// </summary>
public sealed partial class ShortestProgram
{
    /// <summary>The longest a search may take before it gives up.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(3);

    private const int MaxLoopCount = LoopOperator.MaxLoopNum;

    private readonly LevelBoard _board;
    private readonly OperatorType[] _simple;
    private readonly OperatorType[] _withStar;
    private readonly bool _loops;
    private readonly bool _stars;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _budget;
    private readonly CancellationToken _cancel;
    private readonly Dictionary<(Vec3i Cell, int DirX, int DirZ, int Counter, ulong Open, bool Star), List<(int Slots, int Steps)>> _seen = [];
    private readonly List<HintBlock> _strip = [];
    private readonly Dictionary<(Vec3i Cell, int DirX, int DirZ, int Counter, ulong Open), (ResultState Result, BoardState After)> _calls = [];

    // The pass under way: the "My block" its star blocks run, or none (then no star block is tried).
    private HintBlock[]? _routine;
    private OperatorType[] _routineSteps = [];
    private int _routineSlots;
    private int _stripStars;

    private List<HintBlock>? _best;
    private HintBlock[] _bestRoutine = [];
    private int _bestSlots;
    private int _bestSteps;
    private bool _firstWins;
    private long _steps;

    private ShortestProgram(LevelBoard board, TimeSpan budget, CancellationToken cancel, bool allowLoops = true)
    {
        _board = board;
        _budget = budget;
        _cancel = cancel;
        var simple = new List<OperatorType>();
        var call = false;
        foreach (var op in board.Palette)
        {
            if (op == OperatorType.Loop)
            {
                _loops = allowLoops;
            }
            else if (op == OperatorType.Call)
            {
                call = true;
            }
            else if (op is OperatorType.Forward or OperatorType.Back or OperatorType.TrunRight or OperatorType.TrunLelt && !simple.Contains(op))
            {
                simple.Add(op);
            }
        }

        _simple = [.. simple];
        _stars = call && board.RoutineStep > 0;
        _withStar = _stars ? [.. simple, OperatorType.Call] : _simple;
    }

    /// <summary>Board steps run so far.</summary>
    public long StepsRun => _steps;

    /// <summary>True once the search gave up for lack of time.</summary>
    public bool OutOfTime { get; private set; }

    private bool Done => OutOfTime || (_firstWins && _best is not null);

    /// <summary>
    /// A shortest winning program that keeps as many of the child's blocks (<paramref name="program"/>
    /// and its "My block" <paramref name="routine"/>, in the order a run meets them) as any shortest
    /// winning program does, and how many it keeps. Null when no program wins within the slots or
    /// the search ran out of time.
    /// </summary>
    public static HintAnswer? Hint(LevelBoard board, IReadOnlyList<HintBlock> program, IReadOnlyList<HintBlock> routine, TimeSpan budget, CancellationToken cancel = default) =>
        new ShortestProgram(board, budget, cancel).Hint(program, routine);

    /// <summary>The hint for a program without "My block".</summary>
    public static HintAnswer? Hint(LevelBoard board, IReadOnlyList<HintBlock> program, TimeSpan budget, CancellationToken cancel = default) =>
        Hint(board, program, [], budget, cancel);

    /// <summary>A shortest winning program of <paramref name="board"/> with its "My block", or null (none, or out of time).</summary>
    public static HintAnswer? Solve(LevelBoard board, TimeSpan budget, CancellationToken cancel = default) =>
        Hint(board, [], [], budget, cancel);

    /// <summary>The program strip of a shortest winning program of <paramref name="board"/>, or null (none, or out of time).</summary>
    public static IReadOnlyList<HintBlock>? Find(LevelBoard board, TimeSpan budget, CancellationToken cancel = default) =>
        Solve(board, budget, cancel)?.Shortest;

    /// <summary>
    /// The program strip of a shortest winning program, with or without loops; null when none wins
    /// within the slots or when the search ran out of time, which <paramref name="outOfTime"/> tells apart.
    /// </summary>
    public static IReadOnlyList<HintBlock>? Find(LevelBoard board, bool allowLoops, TimeSpan budget, out bool outOfTime, CancellationToken cancel = default)
    {
        var search = new ShortestProgram(board, budget, cancel, allowLoops);
        var found = search.Best(Empty(), firstWins: false, bound: (board.MaxStep + board.RoutineStep + 1, int.MaxValue));
        outOfTime = search.OutOfTime;
        return found?.Shortest;
    }

    // Searches the program strip after the start's blocks with "My block" = routine (null: no star blocks).
    private void Pass(List<HintBlock> main, HintBlock[]? routine, BoardState? from)
    {
        if (Done)
        {
            return;
        }

        _calls.Clear();
        _routine = routine;
        _routineSteps = routine is null ? [] : [.. HintBlock.Flatten(routine)];
        _routineSlots = routine is null ? 0 : HintBlock.SlotsOf(routine);
        _stripStars = 0;
        foreach (var b in main)
        {
            _stripStars += b.HoldsStar ? 1 : 0;
        }

        var steps = 0;
        foreach (var b in main)
        {
            steps += b.StepsWith(_routineSteps.Length);
        }

        var s = from ?? _board.Start;
        if (from is null)
        {
            // Where the start leaves the run depends on this "My block".
            foreach (var b in main)
            {
                var r = Pass(ref s, b);
                if (r != ResultState.None)
                {
                    if (r == ResultState.Win && (routine is null || _stripStars > 0))
                    {
                        Record(main, Total(HintBlock.SlotsOf(main)), steps);
                    }

                    return;
                }
            }
        }

        _seen.Clear();
        _strip.Clear();
        _strip.AddRange(main);
        var mainSlots = HintBlock.SlotsOf(main);
        if (Floor(Total(mainSlots)) <= _bestSlots)
        {
            Expand(s, mainSlots, steps);
        }
    }

    // Slots of the whole program for this many in the program strip.
    private int Total(int mainSlots) => mainSlots + (_stripStars > 0 ? _routineSlots : 0);

    // The fewest slots a longer program can have: one more block, and "My block" too while it is in play and no star block runs it yet.
    private int Floor(int total) => total + 1 + (_routine is not null && _stripStars == 0 ? _routineSlots : 0);

    private void Expand(BoardState s, int slots, int steps)
    {
        var left = _board.MaxStep - slots;
        if (left <= 0)
        {
            return;
        }

        foreach (var op in _simple)
        {
            if (Done)
            {
                return;
            }

            if (!TurnAllowed((List<OperatorType>?)null, op))
            {
                continue;
            }

            var after = s;
            var (r, _) = Run(ref after, op);
            TryBlock(HintBlock.Simple(op), r, after, slots + 1, steps + 1);
        }

        if (_routine is not null && !Done)
        {
            var after = s;
            var r = Star(ref after);
            TryBlock(HintBlock.Simple(OperatorType.Call), r, after, slots + 1, steps + _routineSteps.Length);
        }

        if (_loops && left >= 2)
        {
            ExpandLoops(s, slots, steps, []);
        }
    }

    // Grows a loop's body one block at a time; a body whose single pass already ends the run is not used or grown.
    private void ExpandLoops(BoardState s, int slots, int steps, List<OperatorType> body)
    {
        var ops = _routine is null ? _simple : _withStar;
        foreach (var op in ops)
        {
            if (Done)
            {
                return;
            }

            if (body.Count + 2 > _board.MaxStep - slots || !TurnAllowed(body, op))
            {
                continue;
            }

            body.Add(op);
            var content = body.ToArray();
            var after = s;
            var r = Pass(ref after, content);
            if (r == ResultState.None)
            {
                var loopSlots = slots + content.Length + 1;
                var lap = LapSteps(content);
                var pass = after;
                TryBlock(HintBlock.Loop(1, content), ResultState.None, pass, loopSlots, steps + lap);
                for (var count = 2; count <= MaxLoopCount && !Done; count++)
                {
                    var pr = Pass(ref pass, content);
                    TryBlock(HintBlock.Loop(count, content), pr, pass, loopSlots, steps + (count * lap));

                    // Once a pass ends the run, more passes end it the same way, only later.
                    if (pr != ResultState.None)
                    {
                        break;
                    }
                }

                ExpandLoops(s, slots, steps, body);
            }

            body.RemoveAt(body.Count - 1);
        }
    }

    private int LapSteps(OperatorType[] content)
    {
        var n = 0;
        foreach (var op in content)
        {
            n += op == OperatorType.Call ? _routineSteps.Length : 1;
        }

        return n;
    }

    private ResultState Pass(ref BoardState s, HintBlock block)
    {
        if (!block.IsLoop)
        {
            return block.Op == OperatorType.Call ? Star(ref s) : Run(ref s, block.Op).Item1;
        }

        var content = block.Content;
        for (var lap = 0; lap < block.Count; lap++)
        {
            for (var i = 0; i < content.Count; i++)
            {
                var r = content[i] == OperatorType.Call ? Star(ref s) : Run(ref s, content[i]).Item1;
                if (r != ResultState.None)
                {
                    return r;
                }
            }
        }

        return ResultState.None;
    }

    private ResultState Pass(ref BoardState s, OperatorType[] content)
    {
        foreach (var op in content)
        {
            var r = op == OperatorType.Call ? Star(ref s) : Run(ref s, op).Item1;
            if (r != ResultState.None)
            {
                return r;
            }
        }

        return ResultState.None;
    }

    // A star block: "My block"'s steps, one after another, until one ends the run. What it does
    // from a state is kept for the pass, since the program strip's search runs it from the same
    // few states again and again.
    private ResultState Star(ref BoardState s)
    {
        var key = Key(s);
        if (_calls.TryGetValue(key, out var known))
        {
            Tick();
            s = known.After;
            return known.Result;
        }

        var result = ResultState.None;
        foreach (var op in _routineSteps)
        {
            var (r, _) = Run(ref s, op);
            if (r != ResultState.None)
            {
                result = r;
                break;
            }
        }

        _calls[key] = (result, s);
        return result;
    }

    private static (Vec3i Cell, int DirX, int DirZ, int Counter, ulong Open) Key(BoardState s) =>
        (SceneSetting.Convert(s.Pos), (int)MathF.Round(s.Dir.X), (int)MathF.Round(s.Dir.Z), s.Counter, s.Open);

    private void Tick()
    {
        if ((++_steps & 4095) == 0 && (_clock.Elapsed > _budget || _cancel.IsCancellationRequested))
        {
            OutOfTime = true;
        }
    }

    private (ResultState, FailReason) Run(ref BoardState s, OperatorType op)
    {
        Tick();
        return _board.Step(ref s, op);
    }

    private void TryBlock(HintBlock b, ResultState r, BoardState after, int slots, int steps)
    {
        if (Done || slots > _board.MaxStep)
        {
            return;
        }

        var star = b.HoldsStar ? 1 : 0;
        _stripStars += star;
        var total = Total(slots);
        if (total <= _bestSlots)
        {
            _strip.Add(b);
            if (r == ResultState.Win)
            {
                // With "My block" in play only a program that runs it counts: the ones that do not were searched without it.
                if (_routine is null || _stripStars > 0)
                {
                    Record(_strip, total, steps);
                }
            }
            else if (r == ResultState.None && Floor(total) <= _bestSlots && !Dominated(after, total, steps))
            {
                Expand(after, slots, steps);
            }

            _strip.RemoveAt(_strip.Count - 1);
        }

        _stripStars -= star;
    }

    private void Record(List<HintBlock> strip, int total, int steps)
    {
        if (total < _bestSlots || (total == _bestSlots && steps < _bestSteps))
        {
            _best = [.. strip];
            _bestRoutine = _stripStars > 0 && _routine is not null ? _routine : [];
            _bestSlots = total;
            _bestSteps = steps;
        }
    }

    private bool Dominated(BoardState s, int slots, int steps)
    {
        var key = (SceneSetting.Convert(s.Pos), (int)MathF.Round(s.Dir.X), (int)MathF.Round(s.Dir.Z), s.Counter, s.Open, _stripStars > 0);
        if (!_seen.TryGetValue(key, out var list))
        {
            _seen[key] = [(slots, steps)];
            return false;
        }

        foreach (var (a, n) in list)
        {
            if (a <= slots && n <= steps)
            {
                return true;
            }
        }

        list.RemoveAll(e => e.Slots >= slots && e.Steps >= steps);
        list.Add((slots, steps));
        return false;
    }
}
