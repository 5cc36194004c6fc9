namespace Stepwise.Engine.Rendering;

/// <summary>
/// Which faces of a set of axis-aligned boxes can be seen. A face is dropped when it points a
/// way no camera looks from, or when another box lies against it, at most the face's own
/// tolerance in front of it, and covers it whole: a tile's side against its neighbour's, a base's
/// top under its slab. A box that does not stand square to the axes keeps every face and hides
/// none. Boxes are sorted once along x, so a board of a thousand tiles is worked out in well
/// under a millisecond.
/// </summary>
public static class BoxFaces
{
    // Overlaps this small are rounding, not cover.
    private const float Epsilon = 1e-4f;

    /// <summary>One box in world space.</summary>
    /// <param name="Min">Its lowest corner.</param>
    /// <param name="Max">Its highest corner.</param>
    /// <param name="HiddenWithin">How far in front of one of its faces a covering box still hides it.</param>
    /// <param name="Square">False for a box turned off the axes: it keeps its faces and covers nothing.</param>
    public readonly record struct Box(Vec3 Min, Vec3 Max, float HiddenWithin = 0f, bool Square = true);

    /// <summary>
    /// Fills <paramref name="visible"/> with the faces of each box that may be seen, given the
    /// sides no camera ever sees (<paramref name="unseen"/>, for example <see cref="BoxSides.Down"/>
    /// for a board only ever looked at from above).
    /// </summary>
    public static void Visible(ReadOnlySpan<Box> boxes, BoxSides unseen, Span<BoxSides> visible)
    {
        if (visible.Length < boxes.Length)
        {
            throw new ArgumentException("One result per box is needed.", nameof(visible));
        }

        var order = new int[boxes.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        var minX = new float[boxes.Length];
        for (var i = 0; i < boxes.Length; i++)
        {
            minX[i] = boxes[i].Min.X;
        }

        Array.Sort(minX, order);
        var widest = 0f;
        for (var i = 0; i < boxes.Length; i++)
        {
            widest = MathF.Max(widest, boxes[i].Max.X - boxes[i].Min.X);
        }

        for (var i = 0; i < boxes.Length; i++)
        {
            var a = boxes[i];
            if (!a.Square)
            {
                visible[i] = BoxSides.All;
                continue;
            }

            var keep = BoxSides.All & ~unseen;
            var reach = MathF.Max(0f, a.HiddenWithin) + Epsilon;

            // Only boxes that start within reach of this one along x can touch it.
            var first = LowerBound(minX, a.Min.X - widest - reach);
            for (var k = first; k < order.Length && minX[k] <= a.Max.X + reach && keep != BoxSides.None; k++)
            {
                var j = order[k];
                if (j == i || !boxes[j].Square)
                {
                    continue;
                }

                keep &= ~Covered(a, boxes[j], reach);
            }

            visible[i] = keep;
        }
    }

    // The faces of a that b lies against and covers whole.
    private static BoxSides Covered(in Box a, in Box b, float reach)
    {
        var hidden = BoxSides.None;
        for (var axis = 0; axis < 3; axis++)
        {
            if (!CoversAcross(a, b, axis))
            {
                continue;
            }

            var aMin = Get(a.Min, axis);
            var aMax = Get(a.Max, axis);
            var bMin = Get(b.Min, axis);
            var bMax = Get(b.Max, axis);

            // b reaches past the face and starts no further than the tolerance in front of it.
            if (bMax > aMax + Epsilon && bMin <= aMax + reach)
            {
                hidden |= Side(axis, positive: true);
            }

            if (bMin < aMin - Epsilon && bMax >= aMin - reach)
            {
                hidden |= Side(axis, positive: false);
            }
        }

        return hidden;
    }

    // True when b spans a's extent on both axes other than the face's own.
    private static bool CoversAcross(in Box a, in Box b, int axis)
    {
        for (var other = 0; other < 3; other++)
        {
            if (other != axis && (Get(b.Min, other) > Get(a.Min, other) + Epsilon || Get(b.Max, other) < Get(a.Max, other) - Epsilon))
            {
                return false;
            }
        }

        return true;
    }

    private static BoxSides Side(int axis, bool positive) => axis switch
    {
        0 => positive ? BoxSides.Right : BoxSides.Left,
        1 => positive ? BoxSides.Up : BoxSides.Down,
        _ => positive ? BoxSides.Forward : BoxSides.Back,
    };

    private static float Get(Vec3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static int LowerBound(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
