using System.Diagnostics;
using Stepwise.Engine.Maths;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Game.Editor;

/// <summary>
/// Finds the shortest winning programs of a board, by the level checker's rules: the blocks the
/// palette offers, loops of 1 to 8 over simple blocks, within the level's slots; fewest slots,
/// then fewest steps. Every program is judged by the board's run, which is the game's dry run.
/// <para>
/// What keeps it fast: a run decides on a prefix, so once a prefix falls, bumps or wins nothing
/// longer with that prefix is tried; a program that ends on the board leaves a state (cell,
/// facing, counter, open gates) that alone decides what can follow, and a state already reached
/// with no more slots and no more steps is not searched again; a turn next to the opposite turn,
/// or a third equal turn in a row, is never needed.
/// </para>
/// It touches no scene object: it may run on any thread. A search that runs out of time gives
/// no answer rather than a doubtful one.
/// </summary>
public sealed class ShortestProgram
{
    /// <summary>The longest a search may take before it gives up.</summary>
    public static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(3);

    private const int MaxLoopCount = LoopOperator.MaxLoopNum;

    private readonly LevelBoard _board;
    private readonly OperatorType[] _simple;
    private readonly bool _loops;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _budget;
    private readonly CancellationToken _cancel;
    private readonly Dictionary<(Vec3i Cell, int DirX, int DirZ, int Counter, ulong Open), List<(int Slots, int Steps)>> _seen = [];
    private readonly List<HintBlock> _strip = [];
    private List<HintBlock>? _best;
    private int _bestSlots;
    private int _bestSteps;
    private bool _firstWins;
    private long _steps;

    private ShortestProgram(LevelBoard board, TimeSpan budget, CancellationToken cancel)
    {
        _board = board;
        _budget = budget;
        _cancel = cancel;
        var simple = new List<OperatorType>();
        foreach (var op in board.Palette)
        {
            if (op == OperatorType.Loop)
            {
                _loops = true;
            }
            else if (op is OperatorType.Forward or OperatorType.Back or OperatorType.TrunRight or OperatorType.TrunLelt && !simple.Contains(op))
            {
                simple.Add(op);
            }
        }

        _simple = [.. simple];
    }

    /// <summary>Board steps run so far.</summary>
    public long StepsRun => _steps;

    /// <summary>True once the search gave up for lack of time.</summary>
    public bool OutOfTime { get; private set; }

    /// <summary>
    /// A shortest winning program that keeps as many of <paramref name="program"/>'s first blocks as
    /// any shortest winning program does, and how many it keeps. Null when no program wins within
    /// the slots or the search ran out of time.
    /// </summary>
    public static HintAnswer? Hint(LevelBoard board, IReadOnlyList<HintBlock> program, TimeSpan budget, CancellationToken cancel = default)
    {
        var search = new ShortestProgram(board, budget, cancel);
        return search.Hint(program);
    }

    /// <summary>A shortest winning program of <paramref name="board"/>, or null (none, or out of time).</summary>
    public static IReadOnlyList<HintBlock>? Find(LevelBoard board, TimeSpan budget, CancellationToken cancel = default) =>
        Hint(board, [], budget, cancel)?.Shortest;

    private HintAnswer? Hint(IReadOnlyList<HintBlock> program)
    {
        var shortest = Search(_board.Start, [], 0, 0, _board.MaxStep + 1, int.MaxValue, firstWins: false);
        if (OutOfTime || shortest is null)
        {
            return null;
        }

        var slots = HintBlock.SlotsOf(shortest);
        var steps = HintBlock.Flatten(shortest).Count;

        // A shortest program holds no star block, so no start with one in it can be kept (and the
        // board does not run the strip a star block stands for).
        var plain = 0;
        while (plain < program.Count && program[plain].IsPlain)
        {
            plain++;
        }

        for (var kept = plain; kept > 0; kept--)
        {
            var prefix = new List<HintBlock>(kept);
            for (var i = 0; i < kept; i++)
            {
                prefix.Add(program[i]);
            }

            var prefixSlots = HintBlock.SlotsOf(prefix);
            var (result, state, prefixSteps) = RunPrefix(prefix);
            if (result == ResultState.Win && prefixSlots == slots && prefixSteps == steps)
            {
                // The child's first blocks already are a shortest program.
                return new HintAnswer(prefix, kept);
            }

            if (result != ResultState.NoStepFail || prefixSlots >= slots || prefixSteps >= steps)
            {
                continue;
            }

            // Any win within these bounds is a shortest one: nothing shorter exists.
            if (Search(state, prefix, prefixSlots, prefixSteps, slots, steps + 1, firstWins: true) is { } rest)
            {
                return new HintAnswer(rest, kept);
            }

            if (OutOfTime)
            {
                return null;
            }
        }

        return new HintAnswer(shortest, 0);
    }

    // Runs whole blocks; NoStepFail means the prefix ends on the board with the run still going.
    // Steps are counted as the checker counts them: every step of the blocks, run or not.
    private (ResultState Result, BoardState State, int Steps) RunPrefix(List<HintBlock> prefix)
    {
        var s = _board.Start;
        var steps = HintBlock.Flatten(prefix);
        foreach (var op in steps)
        {
            var (r, _) = _board.Step(ref s, op);
            if (r != ResultState.None)
            {
                return (r, s, steps.Count);
            }
        }

        return (ResultState.NoStepFail, s, steps.Count);
    }

    // Best completion of the strip so far (strictly under the bound), as the whole program.
    private List<HintBlock>? Search(BoardState from, List<HintBlock> prefix, int slots, int steps, int boundSlots, int boundSteps, bool firstWins)
    {
        _seen.Clear();
        _strip.Clear();
        _strip.AddRange(prefix);
        _best = null;
        _bestSlots = boundSlots;
        _bestSteps = boundSteps;
        _firstWins = firstWins;
        Expand(from, slots, steps);
        return OutOfTime ? null : _best;
    }

    private bool Done => OutOfTime || (_firstWins && _best is not null);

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

            if (!TurnAllowed(null, op))
            {
                continue;
            }

            var after = s;
            var (r, _) = Run(ref after, op);
            TryBlock(HintBlock.Simple(op), r, after, slots + 1, steps + 1);
        }

        if (_loops && left >= 2)
        {
            ExpandLoops(s, slots, steps, []);
        }
    }

    // Grows a loop's body one block at a time; a body whose single pass already ends the run is not used or grown.
    private void ExpandLoops(BoardState s, int slots, int steps, List<OperatorType> body)
    {
        foreach (var op in _simple)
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
                var pass = after;
                TryBlock(HintBlock.Loop(1, content), ResultState.None, pass, loopSlots, steps + content.Length);
                for (var count = 2; count <= MaxLoopCount && !Done; count++)
                {
                    var pr = Pass(ref pass, content);
                    TryBlock(HintBlock.Loop(count, content), pr, pass, loopSlots, steps + (count * content.Length));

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

    private ResultState Pass(ref BoardState s, OperatorType[] content)
    {
        foreach (var op in content)
        {
            var (r, _) = Run(ref s, op);
            if (r != ResultState.None)
            {
                return r;
            }
        }

        return ResultState.None;
    }

    private (ResultState, FailReason) Run(ref BoardState s, OperatorType op)
    {
        if ((++_steps & 4095) == 0 && (_clock.Elapsed > _budget || _cancel.IsCancellationRequested))
        {
            OutOfTime = true;
        }

        return _board.Step(ref s, op);
    }

    private void TryBlock(HintBlock b, ResultState r, BoardState after, int slots, int steps)
    {
        if (Done || slots > _board.MaxStep || slots > _bestSlots)
        {
            return;
        }

        _strip.Add(b);
        if (r == ResultState.Win)
        {
            if (slots < _bestSlots || (slots == _bestSlots && steps < _bestSteps))
            {
                _best = [.. _strip];
                _bestSlots = slots;
                _bestSteps = steps;
            }
        }
        else if (r == ResultState.None && slots < _bestSlots && !Dominated(after, slots, steps))
        {
            Expand(after, slots, steps);
        }

        _strip.RemoveAt(_strip.Count - 1);
    }

    private bool Dominated(BoardState s, int slots, int steps)
    {
        var key = (SceneSetting.Convert(s.Pos), (int)MathF.Round(s.Dir.X), (int)MathF.Round(s.Dir.Z), s.Counter, s.Open);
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

    // A turn after the opposite turn, or a third equal turn in a row, only wastes slots.
    private bool TurnAllowed(List<OperatorType>? body, OperatorType op)
    {
        if (op is not (OperatorType.TrunRight or OperatorType.TrunLelt))
        {
            return true;
        }

        var last = Last(body, 1);
        var beforeLast = Last(body, 2);
        var opposite = op == OperatorType.TrunRight ? OperatorType.TrunLelt : OperatorType.TrunRight;
        return last != opposite && !(last == op && beforeLast == op);
    }

    private OperatorType? Last(List<OperatorType>? body, int back)
    {
        if (body is not null)
        {
            return body.Count >= back ? body[^back] : null;
        }

        if (_strip.Count < back)
        {
            return null;
        }

        // Only a run of simple blocks counts; a loop in between breaks it.
        for (var i = 1; i <= back; i++)
        {
            if (_strip[^i].IsLoop)
            {
                return null;
            }
        }

        return _strip[^back].Op;
    }
}
