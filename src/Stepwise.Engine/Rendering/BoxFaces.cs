using System.Runtime.CompilerServices;

namespace Stepwise.Engine.Rendering;

/// <summary>
/// Which faces of a set of axis-aligned boxes can be seen. A face is dropped when it points a way
/// no camera looks from, or when another box covers it whole, close in front of it: touching it,
/// or with its flat part standing out past the face's at least as far as the gap between them is
/// wide (a base's top under a wider square slab), or no further than the face's own tolerance with
/// the gap closed at every end (the sides of two bases deep inside a board, or a base's top under a
/// slab with rounded edges there, where a ray that does not run down the gap cannot reach). A box
/// that does not stand square to the axes keeps every face and hides none. Boxes are sorted once
/// into squares as wide as the widest box, so each looks only at its neighbours.
/// </summary>
public static class BoxFaces
{
    // Overlaps this small are rounding, not cover.
    private const float Epsilon = 1e-4f;

    /// <summary>One box in world space.</summary>
    /// <param name="Min">Its lowest corner.</param>
    /// <param name="Max">Its highest corner.</param>
    /// <param name="HiddenWithin">How wide a gap, closed at its ends, still hides a face of this box behind a covering box.</param>
    /// <param name="Square">False for a box turned off the axes: it keeps its faces and covers nothing.</param>
    /// <param name="Rounding">How far in from its faces its edges are rounded or cut: it covers only what lies behind its flat parts.</param>
    public readonly record struct Box(Vec3 Min, Vec3 Max, float HiddenWithin = 0f, bool Square = true, float Rounding = 0f);

    /// <summary>
    /// Fills <paramref name="visible"/> with the faces of each box that may be seen, given the
    /// sides no camera ever sees (<paramref name="unseen"/>, for example <see cref="BoxSides.Down"/>
    /// for a board only ever looked at from above).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Visible(ReadOnlySpan<Box> boxes, BoxSides unseen, Span<BoxSides> visible)
    {
        if (visible.Length < boxes.Length)
        {
            throw new ArgumentException("One result per box is needed.", nameof(visible));
        }

        // Each box by the square (in x and z) of its lowest corner, squares as wide as the widest
        // box: whatever touches a box starts in one of the squares round its own.
        var cell = Epsilon;
        for (var i = 0; i < boxes.Length; i++)
        {
            cell = MathF.Max(cell, MathF.Max(boxes[i].Max.X - boxes[i].Min.X, boxes[i].Max.Z - boxes[i].Min.Z));
        }

        var order = new int[boxes.Length];
        var keys = new long[boxes.Length];
        for (var i = 0; i < boxes.Length; i++)
        {
            order[i] = i;
            keys[i] = Key(Square(boxes[i].Min.X, cell), Square(boxes[i].Min.Z, cell));
        }

        Array.Sort(keys, order);

        // First the faces each box covers alone: shaded ones are hidden outright, pressed ones
        // (within tolerance) only where the gap is closed, which needs every box's first answer.
        var shaded = new BoxSides[boxes.Length];
        var pressed = new BoxSides[boxes.Length];
        var roofed = new BoxSides[boxes.Length];
        var against = new int[boxes.Length * 6];
        Array.Fill(against, -1);
        for (var i = 0; i < boxes.Length; i++)
        {
            var a = boxes[i];
            if (!a.Square)
            {
                continue;
            }

            var reach = MathF.Max(0f, a.HiddenWithin) + Epsilon;
            var around = reach + Epsilon;
            for (var x = Square(a.Min.X - around - cell, cell); x <= Square(a.Max.X + around, cell); x++)
            {
                for (var z = Square(a.Min.Z - around - cell, cell); z <= Square(a.Max.Z + around, cell); z++)
                {
                    var key = Key(x, z);
                    for (var k = LowerBound(keys, key); k < keys.Length && keys[k] == key; k++)
                    {
                        var j = order[k];
                        if (j != i && boxes[j].Square)
                        {
                            Cover(a, boxes[j], j, reach, ref shaded[i], ref pressed[i], ref roofed[i], against.AsSpan(i * 6, 6));
                        }
                    }
                }
            }
        }

        for (var i = 0; i < boxes.Length; i++)
        {
            if (!boxes[i].Square)
            {
                visible[i] = BoxSides.All;
                continue;
            }

            var hidden = unseen | shaded[i];
            for (var s = 0; s < 6; s++)
            {
                var side = (BoxSides)(1 << s);
                var j = against[(i * 6) + s];
                if ((pressed[i] & side) != BoxSides.None && j >= 0 && Closed(s / 2, unseen, roofed[i], roofed[j]))
                {
                    hidden |= side;
                }
            }

            visible[i] = BoxSides.All & ~hidden;
        }
    }

    // A gap across axis is closed when, on both boxes, the faces at its four ends are covered or never seen.
    private static bool Closed(int axis, BoxSides unseen, BoxSides coveredA, BoxSides coveredB)
    {
        var ends = BoxSides.All & ~(Side(axis, positive: true) | Side(axis, positive: false));
        return ((coveredA | unseen) & ends) == ends && ((coveredB | unseen) & ends) == ends;
    }

    // The faces of a that b covers, gap within reach: shaded when b's flat part stands out past the
    // face's at least as far as the gap is wide; else pressed (hidden only where the gap is closed).
    // Roofed ignores roundings: a slit along a rounded edge opens only into the gap behind it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Cover(in Box a, in Box b, int j, float reach, ref BoxSides shaded, ref BoxSides pressed, ref BoxSides roofed, Span<int> against)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var box = Overhang(a, b, axis, rounded: false);
            if (box < -Epsilon)
            {
                continue;
            }

            var flat = Overhang(a, b, axis, rounded: true);
            var aMin = Get(a.Min, axis);
            var aMax = Get(a.Max, axis);
            var bMin = Get(b.Min, axis);
            var bMax = Get(b.Max, axis);

            // b reaches past the face and starts no further than reach in front of it.
            if (bMax > aMax + Epsilon && bMin <= aMax + reach)
            {
                Mark(Side(axis, positive: true), MathF.Max(0f, bMin - aMax), flat, axis * 2 + 1, j, ref shaded, ref pressed, ref roofed, against);
            }

            if (bMin < aMin - Epsilon && bMax >= aMin - reach)
            {
                Mark(Side(axis, positive: false), MathF.Max(0f, aMin - bMax), flat, axis * 2, j, ref shaded, ref pressed, ref roofed, against);
            }
        }
    }

    private static void Mark(BoxSides side, float gap, float flat, int slot, int j, ref BoxSides shaded, ref BoxSides pressed, ref BoxSides roofed, Span<int> against)
    {
        roofed |= side;
        if (flat + Epsilon >= gap)
        {
            shaded |= side;
        }
        else if ((pressed & side) == BoxSides.None)
        {
            pressed |= side;
            against[slot] = j;
        }
    }

    // How far b's flat part stands out past the flat part of a's face, on the two axes other than
    // the face's own (negative: it does not cover it). What a's rounded rim keeps is its neighbour's.
    private static float Overhang(in Box a, in Box b, int axis, bool rounded)
    {
        var least = float.MaxValue;
        var inset = rounded ? a.Rounding - b.Rounding : 0f;
        for (var other = 0; other < 3; other++)
        {
            if (other != axis)
            {
                least = MathF.Min(least, MathF.Min(Get(a.Min, other) - Get(b.Min, other), Get(b.Max, other) - Get(a.Max, other)) + inset);
            }
        }

        return least;
    }

    private static BoxSides Side(int axis, bool positive) => axis switch
    {
        0 => positive ? BoxSides.Right : BoxSides.Left,
        1 => positive ? BoxSides.Up : BoxSides.Down,
        _ => positive ? BoxSides.Forward : BoxSides.Back,
    };

    private static float Get(Vec3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static int Square(float at, float cell) => (int)Math.Clamp(MathF.Floor(at / cell), -1e9f, 1e9f);

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int LowerBound(long[] sorted, long value)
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
