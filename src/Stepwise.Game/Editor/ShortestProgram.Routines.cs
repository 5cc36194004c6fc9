namespace Stepwise.Game.Editor;

// The "My block" strips a search tries, fewest slots first, and the turn rule both strips keep.
public sealed partial class ShortestProgram
{
    // Lists of steps of "My block" kept to try each once; past this many the list starts again (only time is lost).
    private const int MaxRemembered = 1 << 18;

    // Every "My block" strip that begins with the given blocks, fewest slots first, each list of
    // steps once, while there is a size worth trying.
    private void EachRoutine(IReadOnlyList<HintBlock> start, Func<int, bool> worthIt, Action<HintBlock[]> each)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var blocks = new List<HintBlock>(start);
        var startSlots = HintBlock.SlotsOf(start);
        for (var size = Math.Max(startSlots, 1); size <= _board.RoutineStep && !Done && worthIt(size); size++)
        {
            GrowRoutine(blocks, startSlots, size, seen, each);
        }
    }

    private void GrowRoutine(List<HintBlock> routine, int slots, int size, HashSet<string> seen, Action<HintBlock[]> each)
    {
        if (Done)
        {
            return;
        }

        if (slots == size)
        {
            // No step runs nothing; one step is that block itself, put where each star block stands, in fewer slots.
            var steps = HintBlock.Flatten(routine);
            if (steps.Count <= 1)
            {
                return;
            }

            if (seen.Count >= MaxRemembered)
            {
                seen.Clear();
            }

            if (seen.Add(string.Concat(steps.Select(static o => (char)('a' + (int)o)))))
            {
                each([.. routine]);
            }

            return;
        }

        foreach (var op in _simple)
        {
            if (TurnAllowed(routine, op))
            {
                routine.Add(HintBlock.Simple(op));
                GrowRoutine(routine, slots + 1, size, seen, each);
                routine.RemoveAt(routine.Count - 1);
            }
        }

        if (_loops && size - slots >= 2)
        {
            GrowLoops(routine, slots, size, seen, each, []);
        }
    }

    // A loop in "My block" of 2 to 8 laps (one lap is its blocks on their own, a slot fewer).
    private void GrowLoops(List<HintBlock> routine, int slots, int size, HashSet<string> seen, Action<HintBlock[]> each, List<OperatorType> body)
    {
        foreach (var op in _simple)
        {
            if (slots + body.Count + 2 > size || !TurnAllowed(body, op))
            {
                continue;
            }

            body.Add(op);
            for (var count = 2; count <= MaxLoopCount && !Done; count++)
            {
                routine.Add(HintBlock.Loop(count, [.. body]));
                GrowRoutine(routine, slots + body.Count + 1, size, seen, each);
                routine.RemoveAt(routine.Count - 1);
            }

            GrowLoops(routine, slots, size, seen, each, body);
            body.RemoveAt(body.Count - 1);
        }
    }

    private static bool TurnAllowed(List<HintBlock> blocks, OperatorType op)
    {
        if (op is not (OperatorType.TrunRight or OperatorType.TrunLelt))
        {
            return true;
        }

        return Turns(op, LastSimple(blocks, 1), LastSimple(blocks, 2));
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
        return Turns(op, last, beforeLast);
    }

    private static bool Turns(OperatorType op, OperatorType? last, OperatorType? beforeLast)
    {
        var opposite = op == OperatorType.TrunRight ? OperatorType.TrunLelt : OperatorType.TrunRight;
        return last != opposite && !(last == op && beforeLast == op);
    }

    private OperatorType? Last(List<OperatorType>? body, int back) =>
        body is not null ? (body.Count >= back ? body[^back] : null) : LastSimple(_strip, back);

    // Only a run of simple blocks counts; a loop or a star block in between breaks it.
    private static OperatorType? LastSimple(List<HintBlock> blocks, int back)
    {
        if (blocks.Count < back)
        {
            return null;
        }

        for (var i = 1; i <= back; i++)
        {
            if (blocks[^i].IsLoop || blocks[^i].Op == OperatorType.Call)
            {
                return null;
            }
        }

        return blocks[^back].Op;
    }
}
