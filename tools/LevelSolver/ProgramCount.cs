using Stepwise.Game.Editor;

namespace Stepwise.LevelSolver;

/// <summary>
/// The difficulty the checker reports: how many different programs a player can build from the
/// level's palette in no more slots than its shortest winning program takes. A loop is counted
/// once per count it can show (1 to 8) and per list of blocks it holds (at least one); on a level
/// with "My block" a program with a star block counts with every "My block" strip that fits the
/// rest of the slots. Counted, not searched: it depends only on the palette and the slots.
/// </summary>
public static class ProgramCount
{
    /// <summary>
    /// Programs of 1 to <paramref name="slots"/> slots in total (program strip within
    /// <paramref name="maxStep"/>, "My block" within <paramref name="routineStep"/>) from
    /// <paramref name="simpleKinds"/> kinds of simple block, with loops and star blocks as the palette has them.
    /// </summary>
    public static double Within(int slots, int simpleKinds, bool loops, bool star, int maxStep, int routineStep)
    {
        var n = 0.0;
        var plain = Exactly(simpleKinds, loops, slots);
        var withStar = star ? Exactly(simpleKinds + 1, loops, slots) : plain;
        var routine = Exactly(simpleKinds, loops, Math.Max(routineStep, 0));
        for (var p = 1; p <= Math.Min(slots, maxStep); p++)
        {
            n += plain[p];
            if (!star)
            {
                continue;
            }

            // Programs with at least one star block, each with every "My block" that still fits.
            for (var r = 0; r <= Math.Min(routineStep, slots - p); r++)
            {
                n += (withStar[p] - plain[p]) * routine[r];
            }
        }

        return n;
    }

    // a[p]: strips of exactly p slots whose blocks (and loops' blocks) come from `kinds` kinds.
    private static double[] Exactly(int kinds, bool loops, int slots)
    {
        var a = new double[slots + 1];
        a[0] = 1;
        for (var p = 1; p <= slots; p++)
        {
            a[p] = kinds * a[p - 1];
            if (!loops)
            {
                continue;
            }

            // A loop of b blocks takes b + 1 slots.
            var bodies = 1.0;
            for (var b = 1; b + 1 <= p; b++)
            {
                bodies *= kinds;
                a[p] += LoopOperator.MaxLoopNum * bodies * a[p - 1 - b];
            }
        }

        return a;
    }
}
