using System.Text;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.LevelMaker;

namespace Stepwise.LevelSolver;

/// <summary>
/// Searches the program strips a player can build on a level (simple blocks and loops of 1 to 8
/// over simple blocks, within the level's slots) for the shortest that wins: fewest slots, then
/// fewest steps. Every program is judged by the game's own dry run with its own rules, on the
/// level's board reset to how the level opens (a run changes the counter and the gates); the
/// level is opened once, to read its board, and no run needs a world.
/// <para>
/// What keeps it fast: a program is a prefix of every program that extends it, and the dry run
/// decides on a prefix — once a prefix falls, bumps or wins, no longer program with that prefix is
/// tried (nor run: results are kept by step list). A strip that ends on the board leaves a state
/// (cell, facing, counter, open gates) that alone decides what can follow; a state already reached
/// with no more slots and no more steps is not searched again. A turn right next to a turn left,
/// or three equal turns in a row, is never needed: a shorter strip does the same.
/// </para>
/// <para>
/// On a level with "My block" every "My block" strip within its slots (simple blocks and loops)
/// is tried in turn, each once per list of steps it gathers, and the program strip searched with
/// star blocks that run it, in the strip and inside its loops; slots count both strips together.
/// </para>
/// <para>
/// To prove an idea necessary the search runs without it: without loop blocks, without star
/// blocks, or on a board where teleporters, counter tiles or gates do nothing (see
/// <see cref="Ablation"/>); it may then stop at the first win, since only whether one exists counts.
/// </para>
/// </summary>
public sealed class StripSearch
{
    private readonly Board _board;
    private readonly int _maxStep;

    // The program strip's slots while a "My block" is tried: the level's, or fewer to keep the total within a bound.
    private int _stripCap;
    private readonly OperatorType[] _simple;
    private readonly bool _allowLoops;
    private readonly int _routineStep;
    private readonly bool _allowCall;
    private readonly bool _oppositeTurns;
    private readonly bool _firstWin;
    private IReadOnlyList<Block> _routine = [];
    private Block? _star;
    private int _routineSlots;
    private IReadOnlyList<Block> _bestRoutine = [];
    private readonly Dictionary<string, Outcome> _results = new(StringComparer.Ordinal);
    private readonly Dictionary<StateKey, List<(int Slots, int Steps)>> _seen = [];
    private readonly List<Block> _strip = [];
    private List<Block>? _best;
    private int _bestSlots = int.MaxValue;
    private int _bestSteps = int.MaxValue;

    /// <summary>A search on the level <paramref name="template"/> opened as level <paramref name="id"/>.</summary>
    /// <param name="without">A board idea taken away (teleporter, counter or gate), or null for the level as it is.</param>
    /// <param name="firstWin">Stop at the first winning strip rather than look for the shortest.</param>
    public StripSearch(LevelWorld world, GameObject template, int id, bool allowLoops, bool allowRoutine = true, LevelIdea? without = null, bool firstWin = false)
        : this(LevelFacts.Read(world, template, id), allowLoops, allowRoutine, without, firstWin)
    {
    }

    /// <summary>A search on a level read before: it needs no world, so searches may run side by side.</summary>
    public StripSearch(LevelFacts level, bool allowLoops, bool allowRoutine = true, LevelIdea? without = null, bool firstWin = false)
    {
        // A board of its own: every run changes its counter and gates.
        var grid = without is { } idea ? Ablation.Without(level.Board.Grid, idea) : level.Board.Grid.Copy();
        _board = level.Board with { Grid = grid };
        _firstWin = firstWin;
        _maxStep = level.MaxStep;
        _stripCap = _maxStep;
        var simple = new List<OperatorType>();
        var loop = false;
        foreach (var op in level.Palette)
        {
            if (op == OperatorType.Loop)
            {
                loop = true;
            }
            else if (op is OperatorType.Forward or OperatorType.Back or OperatorType.TrunRight or OperatorType.TrunLelt && !simple.Contains(op))
            {
                simple.Add(op);
            }
        }

        _routineStep = level.RoutineStep;
        _allowCall = allowRoutine && _routineStep > 0 && level.Palette.Contains(OperatorType.Call);
        _simple = [.. simple];
        _allowLoops = allowLoops && loop;
        _oppositeTurns = simple.Contains(OperatorType.TrunRight) && simple.Contains(OperatorType.TrunLelt);
    }

    /// <summary>True once the search has found a win and was asked to stop at the first.</summary>
    private bool Done => _firstWin && _best is not null;

    /// <summary>Dry runs made so far.</summary>
    public int Runs { get; private set; }

    /// <summary>The shortest winning strip, or null when no strip within the slots wins.</summary>
    public IReadOnlyList<Block>? Best => _best;

    public int BestSteps => _bestSteps;

    /// <summary>The "My block" strip the best strip's star blocks run; empty when it has none.</summary>
    public IReadOnlyList<Block> BestRoutine => _bestRoutine;

    /// <summary>Searches every strip; returns the shortest winner or null.</summary>
    public IReadOnlyList<Block>? Run()
    {
        Expand(string.Empty, 0);
        if (!_allowCall)
        {
            return _best;
        }

        // Fewest slots in total first: every "My block" is tried with the program strip's slots
        // bounded so both strips fit in `total`, for total 2, 3, ... until a win; a bound found
        // early spares the deep searches the first "My block" strips would need otherwise.
        var routines = Routines();
        for (var total = 2; total <= _maxStep + _routineStep && total <= _bestSlots && !Done; total++)
        {
            foreach (var routine in routines)
            {
                var slots = Block.SlotsOf(routine);
                if (Done || slots + 1 > total)
                {
                    continue;
                }

                // Where a strip ends depends on "My block" now, so the states seen before say nothing.
                _seen.Clear();
                _routine = routine;
                _routineSlots = slots;
                _stripCap = Math.Min(_maxStep, total - slots);
                _star = Block.Star([.. Block.FlattenAll(routine)]);
                Expand(string.Empty, 0);
            }

            if (_bestSlots <= total)
            {
                break;
            }
        }

        _stripCap = _maxStep;
        _star = null;
        _routineSlots = 0;
        return _best;
    }

    /// <summary>The game's dry run of <paramref name="strip"/> (and the "My block" <paramref name="routine"/> its star blocks run) on the level as it opens.</summary>
    /// <param name="without">A board idea taken away, as <see cref="Ablation.Without"/> takes it, or null.</param>
    public static ResultState Judge(LevelWorld world, GameObject template, int id, IReadOnlyList<Block> strip, IReadOnlyList<Block>? routine = null, LevelIdea? without = null)
    {
        var level = world.Open(template, id);
        try
        {
            var board = Board.Of(level);
            if (without is { } idea)
            {
                board = board with { Grid = Ablation.Without(board.Grid, idea) };
            }

            var program = routine is null ? Block.ToProgram(strip, level.MaxStep) : Block.ToProgram(strip, level.MaxStep, routine, level.RoutineStep);
            return RunRules.DryRun(board.Grid, program, board.Start, board.Angle);
        }
        finally
        {
            world.Close(level);
        }
    }

    private void Expand(string flat, int slots)
    {
        var left = _stripCap - slots;
        if (left <= 0 || Done)
        {
            return;
        }

        foreach (var op in _simple)
        {
            if (TurnAllowed(_strip, null, op, _oppositeTurns))
            {
                TryBlock(Block.Simple(op), flat, slots);
            }
        }

        if (_star is { } star)
        {
            TryBlock(star, flat, slots);
        }

        if (_allowLoops && left >= 2)
        {
            ExpandLoops(flat, slots, []);
        }
    }

    // Every "My block" strip within its slots that gathers two steps or more (one step is a
    // block of its own), fewest slots first, one per list of steps.
    private List<IReadOnlyList<Block>> Routines()
    {
        var all = new List<IReadOnlyList<Block>>();
        GrowRoutine([], 0, all);
        all.Sort((a, b) => Block.SlotsOf(a).CompareTo(Block.SlotsOf(b)));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<IReadOnlyList<Block>>();
        foreach (var r in all)
        {
            var steps = Block.FlattenAll(r);
            if (steps.Count > 1 && seen.Add(Letters(steps)))
            {
                result.Add(r);
            }
        }

        return result;
    }

    private void GrowRoutine(List<Block> routine, int slots, List<IReadOnlyList<Block>> all)
    {
        if (routine.Count > 0)
        {
            all.Add([.. routine]);
        }

        var candidates = new List<Block>();
        foreach (var op in _simple)
        {
            if (TurnAllowed(routine, null, op, _oppositeTurns))
            {
                candidates.Add(Block.Simple(op));
            }
        }

        if (_allowLoops)
        {
            AddLoops(candidates, [], _routineStep - slots - 1);
        }

        foreach (var b in candidates)
        {
            if (slots + b.Slots <= _routineStep)
            {
                routine.Add(b);
                GrowRoutine(routine, slots + b.Slots, all);
                routine.RemoveAt(routine.Count - 1);
            }
        }
    }

    private void AddLoops(List<Block> into, List<OperatorType> body, int room)
    {
        foreach (var op in _simple)
        {
            if (body.Count + 1 > room || !TurnAllowed(null, body, op, _oppositeTurns))
            {
                continue;
            }

            body.Add(op);
            for (var count = 1; count <= LoopOperator.MaxLoopNum; count++)
            {
                into.Add(Block.Loop(count, [.. body]));
            }

            AddLoops(into, body, room);
            body.RemoveAt(body.Count - 1);
        }
    }

    // Grows a loop's nested blocks one at a time (simple blocks, and star blocks while a "My block"
    // is tried); a body whose single pass already ends the run is not grown further.
    private void ExpandLoops(string flat, int slots, List<OperatorType> body)
    {
        foreach (var op in LoopItems())
        {
            if (Done || body.Count + 2 > _stripCap - slots || !TurnAllowed(null, body, op, _oppositeTurns))
            {
                continue;
            }

            body.Add(op);
            var once = Evaluate(flat + Letters(body));
            if (once.Result == ResultState.NoStepFail)
            {
                var content = body.ToArray();
                for (var count = 1; count <= LoopOperator.MaxLoopNum; count++)
                {
                    TryBlock(Block.Loop(count, content) with { RoutineSteps = _star?.RoutineSteps ?? [] }, flat, slots);
                }

                ExpandLoops(flat, slots, body);
            }

            body.RemoveAt(body.Count - 1);
        }
    }

    private IEnumerable<OperatorType> LoopItems()
    {
        foreach (var op in _simple)
        {
            yield return op;
        }

        if (_star is not null)
        {
            yield return OperatorType.Call;
        }
    }

    private void TryBlock(Block b, string flat, int slots)
    {
        var newSlots = slots + b.Slots;
        var total = newSlots + _routineSlots;
        if (newSlots > _stripCap || total > _bestSlots)
        {
            return;
        }

        var sb = new StringBuilder(flat);
        var steps = new List<OperatorType>();
        b.Flatten(steps);
        foreach (var s in steps)
        {
            sb.Append(Block.Letter(s));
        }

        var newFlat = sb.ToString();
        var outcome = Evaluate(newFlat);
        _strip.Add(b);
        if (outcome.Result == ResultState.Win)
        {
            if (total < _bestSlots || (total == _bestSlots && newFlat.Length < _bestSteps))
            {
                _best = [.. _strip];
                _bestRoutine = _strip.Exists(x => x.Calls) ? _routine : [];
                _bestSlots = total;
                _bestSteps = newFlat.Length;
            }
        }
        else if (outcome.Result == ResultState.NoStepFail && total < _bestSlots && !Done && !Dominated(outcome.State, newSlots, newFlat.Length))
        {
            Expand(newFlat, newSlots);
        }

        _strip.RemoveAt(_strip.Count - 1);
    }

    private bool Dominated(StateKey state, int slots, int steps)
    {
        if (!_seen.TryGetValue(state, out var list))
        {
            _seen[state] = [(slots, steps)];
            return false;
        }

        foreach (var (s, n) in list)
        {
            if (s <= slots && n <= steps)
            {
                return true;
            }
        }

        list.RemoveAll(e => e.Slots >= slots && e.Steps >= steps);
        list.Add((slots, steps));
        return false;
    }

    private Outcome Evaluate(string flat)
    {
        if (_results.TryGetValue(flat, out var known))
        {
            return known;
        }

        var steps = new List<OperatorType>(flat.Length);
        foreach (var c in flat)
        {
            steps.Add(c switch
            {
                'F' => OperatorType.Forward,
                'B' => OperatorType.Back,
                'R' => OperatorType.TrunRight,
                _ => OperatorType.TrunLelt,
            });
        }

        Runs++;
        var result = _board.DryRun(steps, out var pos);
        var outcome = new Outcome(result, result == ResultState.NoStepFail ? Capture(pos, steps) : default);
        _results[flat] = outcome;
        return outcome;
    }

    // Everything a further step can depend on: the cell, the facing, the counter and which gates are open.
    private StateKey Capture(Vec3 pos, List<OperatorType> steps)
    {
        var grid = _board.Grid;
        var dir = MainGame.Rotation(Vec3.UnitZ, _board.Angle);
        foreach (var s in steps)
        {
            if (s == OperatorType.TrunRight)
            {
                dir = MainGame.Rotation(dir, 90f);
            }
            else if (s == OperatorType.TrunLelt)
            {
                dir = MainGame.Rotation(dir, -90f);
            }
        }

        long gates = 0;
        var bit = 0;
        foreach (var nd in grid.Nodes)
        {
            if (nd.NodeParam.ContainsKey("CalcCondition"))
            {
                if (!grid.HasEnabled(nd))
                {
                    gates |= 1L << bit;
                }

                bit++;
            }
        }

        return new StateKey(SceneSetting.Convert(pos), (int)MathF.Round(dir.X), (int)MathF.Round(dir.Z), grid.ConditionNumber, gates);
    }

    // A turn right after the opposite turn, or a third equal turn in a row, only wastes slots (the
    // third only where the palette has the opposite turn, which does the same in one).
    private static bool TurnAllowed(List<Block>? strip, List<OperatorType>? body, OperatorType op, bool oppositeTurns)
    {
        if (op is not (OperatorType.TrunRight or OperatorType.TrunLelt))
        {
            return true;
        }

        var last = Last(strip, body, 1);
        var beforeLast = Last(strip, body, 2);
        var opposite = op == OperatorType.TrunRight ? OperatorType.TrunLelt : OperatorType.TrunRight;
        return last != opposite && !(oppositeTurns && last == op && beforeLast == op);
    }

    private static OperatorType? Last(List<Block>? strip, List<OperatorType>? body, int back)
    {
        if (body is not null)
        {
            return body.Count >= back ? body[^back] : null;
        }

        if (strip!.Count >= back)
        {
            // Only a run of simple blocks counts; a loop in between breaks it.
            for (var i = 1; i <= back; i++)
            {
                if (strip[^i].IsLoop || strip[^i].IsCall)
                {
                    return null;
                }
            }

            return strip[^back].Op;
        }

        return null;
    }

    // The steps as letters; a star block stands for the steps of the "My block" being tried.
    private string Letters(List<OperatorType> ops)
    {
        var sb = new StringBuilder(ops.Count);
        foreach (var o in ops)
        {
            if (o == OperatorType.Call)
            {
                foreach (var r in _star!.RoutineSteps)
                {
                    sb.Append(Block.Letter(r));
                }
            }
            else
            {
                sb.Append(Block.Letter(o));
            }
        }

        return sb.ToString();
    }

    /// <summary>What a search needs of a level, read once from the opened level: its board, its palette and its slots.</summary>
    public sealed record LevelFacts(Board Board, IReadOnlyList<OperatorType> Palette, int MaxStep, int RoutineStep)
    {
        /// <summary>Opens <paramref name="template"/> as level <paramref name="id"/> to read it, and closes it again.</summary>
        public static LevelFacts Read(LevelWorld world, GameObject template, int id)
        {
            var probe = world.Open(template, id);
            try
            {
                return new LevelFacts(Board.Of(probe), [.. probe.Operators], probe.MaxStep, probe.RoutineStep);
            }
            finally
            {
                world.Close(probe);
            }
        }
    }

    /// <summary>A level's board and where its character starts, read once from the opened level.</summary>
    public sealed record Board(NodeGrid Grid, Vec3 Start, float Angle)
    {
        /// <summary>The run starts where the character stands, facing the way its holder is turned.</summary>
        public static Board Of(SceneSetting level) =>
            new(level.Grid.Copy(), level.Player!.Transform.LocalPosition, level.Player.Transform.LocalEulerAngles.Y);

        public ResultState DryRun(List<OperatorType> steps, out Vec3 pos)
        {
            var ops = new List<IOperatorStep>(steps.Count);
            foreach (var s in steps)
            {
                ops.Add(OperatorStep.Of(s));
            }

            Grid.Reset();
            pos = Start;
            return RunRules.DryRun(Grid, ops, ref pos, Angle);
        }
    }

    private readonly record struct StateKey(Vec3i Cell, int DirX, int DirZ, int Counter, long OpenGates);

    private readonly record struct Outcome(ResultState Result, StateKey State);
}
