namespace Stepwise.Game.Editor;

// The hint: which of the child's blocks a shortest program can keep, tried longest first.
public sealed partial class ShortestProgram
{
    private HintAnswer? Hint(IReadOnlyList<HintBlock> main, IReadOnlyList<HintBlock> routine)
    {
        var shortest = Best(Empty(), firstWins: false, bound: (_board.MaxStep + _board.RoutineStep + 1, int.MaxValue));
        if (OutOfTime || shortest is null)
        {
            return null;
        }

        var slots = shortest.Slots;
        var steps = HintBlock.Flatten(shortest.Shortest, shortest.Routine).Count;

        // The child's blocks a shortest program may share, longest first in the order a run meets
        // them: past the first star block ("My block" whole, then more of the program strip); up to
        // the first star block and part of "My block"; part of the program strip before any star block.
        foreach (var start in Starts(main, routine))
        {
            HintAnswer? found = null;
            if (start.Routine is not null && !start.Whole)
            {
                // "My block" is still to be grown: each one is run with the start (a start that wins as it is counts too).
                found = Best(start, firstWins: true, bound: (slots, steps + 1));
                if (OutOfTime)
                {
                    return null;
                }

                if (found is not null)
                {
                    return found with { Kept = found.KeptBy(main, routine) };
                }

                continue;
            }

            var (result, state, startSlots, startSteps) = RunStart(start);
            if (result == ResultState.Win && startSlots == slots && startSteps == steps)
            {
                // The child's blocks already are a shortest program.
                found = Answer(start.Main, start.Routine ?? []);
            }
            else if (result == ResultState.NoStepFail && startSlots < slots && startSteps < steps)
            {
                // Any win within these bounds is a shortest one: nothing shorter exists.
                found = Best(start, firstWins: true, bound: (slots, steps + 1), state);
            }

            if (OutOfTime)
            {
                return null;
            }

            if (found is not null)
            {
                return found with { Kept = found.KeptBy(main, routine) };
            }
        }

        return shortest with { Kept = shortest.KeptBy(main, routine) };
    }

    private static HintAnswer Answer(IReadOnlyList<HintBlock> main, IReadOnlyList<HintBlock> routine) =>
        new(main, 0) { Routine = HintBlock.AnyStar(main) ? routine : [] };

    private static Start Empty() => new([], null, false);

    // The starts of the child's program to try keeping, longest first.
    private IEnumerable<Start> Starts(IReadOnlyList<HintBlock> main, IReadOnlyList<HintBlock> routine)
    {
        var first = -1;
        for (var i = 0; i < main.Count && first < 0; i++)
        {
            first = main[i].HoldsStar ? i : -1;
        }

        if (first >= 0 && _stars)
        {
            if (routine.Count > 0 && HintBlock.SlotsOf(routine) <= _board.RoutineStep)
            {
                for (var a = main.Count; a >= first + 2; a--)
                {
                    yield return new Start(Take(main, a), [.. routine], true);
                }
            }

            for (var b = Math.Min(routine.Count, RoutineFits(routine)); b >= 0; b--)
            {
                yield return new Start(Take(main, first + 1), Take(routine, b), false);
            }
        }

        for (var a = first >= 0 ? first : main.Count; a >= 1; a--)
        {
            yield return new Start(Take(main, a), null, false);
        }
    }

    // How many of the child's "My block" blocks fit its slots.
    private int RoutineFits(IReadOnlyList<HintBlock> routine)
    {
        var slots = 0;
        for (var i = 0; i < routine.Count; i++)
        {
            slots += routine[i].Slots;
            if (slots > _board.RoutineStep)
            {
                return i;
            }
        }

        return routine.Count;
    }

    private static List<HintBlock> Take(IReadOnlyList<HintBlock> blocks, int n)
    {
        var list = new List<HintBlock>(n);
        for (var i = 0; i < n; i++)
        {
            list.Add(blocks[i]);
        }

        return list;
    }

    // Runs a start whose "My block" is whole (or has no star block). Steps are counted as the
    // checker counts them: every step of the blocks, run or not.
    private (ResultState Result, BoardState State, int Slots, int Steps) RunStart(Start start)
    {
        var routine = start.Routine ?? [];
        var slots = HintBlock.SlotsOf(start.Main) + (HintBlock.AnyStar(start.Main) ? HintBlock.SlotsOf(routine) : 0);
        var s = _board.Start;
        var steps = HintBlock.Flatten(start.Main, routine);
        foreach (var op in steps)
        {
            var (r, _) = _board.Step(ref s, op);
            if (r != ResultState.None)
            {
                return (r, s, slots, steps.Count);
            }
        }

        return (ResultState.NoStepFail, s, slots, steps.Count);
    }

    // The best program that begins with the start (strictly under the bound), both strips.
    private HintAnswer? Best(Start start, bool firstWins, (int Slots, int Steps) bound, BoardState? from = null)
    {
        _best = null;
        _bestRoutine = [];
        _bestSlots = bound.Slots;
        _bestSteps = bound.Steps;
        _firstWins = firstWins;
        if (start.Routine is null)
        {
            // Without a star block first, then with each "My block" that could still make a shorter program.
            Pass(start.Main, null, from ?? _board.Start);
            if (_stars)
            {
                var mainSlots = HintBlock.SlotsOf(start.Main);
                EachRoutine([], size => mainSlots + 1 + size <= _bestSlots, r => Pass(start.Main, r, null));
            }
        }
        else if (start.Whole)
        {
            Pass(start.Main, start.Routine.ToArray(), from);
        }
        else
        {
            var mainSlots = HintBlock.SlotsOf(start.Main);
            EachRoutine(start.Routine, size => mainSlots + size <= _bestSlots, r => Pass(start.Main, r, null));
        }

        return OutOfTime || _best is null ? null : Answer(_best, _bestRoutine);
    }

    // The child's blocks a search begins with: the program strip's, and "My block" as a whole
    // (Whole), as the first blocks of one still to be grown, or not fixed at all (null).
    private sealed record Start(List<HintBlock> Main, List<HintBlock>? Routine, bool Whole);
}
