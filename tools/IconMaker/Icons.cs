using static Stepwise.IconMaker.Shapes;

namespace Stepwise.IconMaker;

/// <summary>
/// The pictures of the program editor and the level selection. Every block has its own colour,
/// its own tile shape or pattern and its own big glyph, so a child who cannot read tells them
/// apart at a glance, and so does a child who cannot tell the colours apart.
/// </summary>
public static class Icons
{
    public const int BlockSize = 256;

    public static readonly Rgba Forward = Rgba.Hex("#1E7A34");
    public static readonly Rgba Back = Rgba.Hex("#FFAE42");
    public static readonly Rgba TurnRight = Rgba.Hex("#5AB0F5");
    public static readonly Rgba TurnLeft = Rgba.Hex("#6A2DB0");
    public static readonly Rgba Loop = Rgba.Hex("#F4C430");
    public static readonly Rgba LoopInk = Rgba.Hex("#6B4300");
    public static readonly Rgba Call = Rgba.Hex("#D6336C");
    private static readonly Rgba _white = new(1f, 1f, 1f);

    /// <summary>Every picture by file name (without extension).</summary>
    public static IReadOnlyList<(string Name, int Width, int Height, Action<Raster> Paint)> All { get; } =
    [
        ("block_forward", BlockSize, BlockSize, PaintForward),
        ("block_back", BlockSize, BlockSize, PaintBack),
        ("block_turn_right", BlockSize, BlockSize, PaintTurnRight),
        ("block_turn_left", BlockSize, BlockSize, PaintTurnLeft),
        ("block_loop", BlockSize, BlockSize, PaintLoop),
        ("block_call", BlockSize, BlockSize, PaintCall),
        ("slot_empty", BlockSize, BlockSize, PaintSlot),
        ("loop_placeholder", BlockSize, BlockSize, PaintPlaceholder),
        ("level_won", 330, 416, PaintLevelWon),
        ("level_current", 330, 416, PaintLevelCurrent),
        ("level_locked", 330, 416, PaintLevelLocked),
        ("star_full", 128, 128, PaintStarFull),
        ("star_empty", 128, 128, PaintStarEmpty),
    ];

    // A square tile with rounded corners standing on a darker edge, for the moving blocks.
    private static readonly Shape _squareTile = RoundRect(128, 120, 112, 110, 46);

    // A round tile for the turns.
    private static readonly Shape _roundTile = Circle(128, 122, 114);

    private static readonly Shape _arrowUp = Union(
        Polygon((128, 30), (206, 118), (50, 118)),
        RoundRect(128, 160, 28, 58, 12));

    public static void PaintForward(Raster r)
    {
        Tile(r, _squareTile, Forward, (_, _) => Forward);
        Glyph(r, _arrowUp, _white);
    }

    public static void PaintBack(Raster r)
    {
        // Diagonal stripes: the one moving block with a pattern.
        Tile(r, _squareTile, Back, (x, y) => ((x + y) % 44) < 22 ? Back : Back.Lighter(0.16f));
        Glyph(r, MirrorY(_arrowUp, 240), _white);
    }

    public static void PaintTurnRight(Raster r)
    {
        Tile(r, _roundTile, TurnRight, (_, _) => TurnRight);
        Glyph(r, CurvedArrow(), _white);
    }

    public static void PaintTurnLeft(Raster r)
    {
        // Dots: the round tile with a pattern, so the two turns differ by more than the arrow.
        Tile(r, _roundTile, TurnLeft, (x, y) =>
        {
            var dx = (x % 34) - 17;
            var dy = (y % 34) - 17;
            return (dx * dx) + (dy * dy) < 30 ? TurnLeft.Lighter(0.2f) : TurnLeft;
        });
        Glyph(r, MirrorX(CurvedArrow(), BlockSize), _white);
    }

    public static void PaintLoop(Raster r)
    {
        // A tile with a thick light rim, and two arrows chasing each other round.
        var tile = RoundRect(128, 120, 112, 110, 30);
        Tile(r, tile, Loop, (x, y) => tile(x, y) > -14 ? Loop.Lighter(0.35f) : Loop);
        var top = Arc(128, 120, 62, 17, 195, 330);
        var bottom = Arc(128, 120, 62, 17, 15, 150);
        Glyph(r, Union(top, ArrowHead(128, 120, 62, 330, 40, 48), bottom, ArrowHead(128, 120, 62, 150, 40, 48)), LoopInk, shadow: false);
    }

    /// <summary>The star block, which runs "My block": a tile with a light inner ring and a big white star.</summary>
    public static void PaintCall(Raster r)
    {
        var tile = RoundRect(128, 120, 112, 110, 46);
        Tile(r, tile, Call, (x, y) => tile(x, y) is > -26 and < -14 ? Call.Lighter(0.3f) : Call);
        Glyph(r, Star(128, 124, 74, 32), _white);
    }

    public static void PaintSlot(Raster r)
    {
        var box = RoundRect(128, 128, 114, 114, 40);
        r.Fill(box, _white.WithAlpha(0.22f));
        r.Fill(Dashed(box, 6f), _white.WithAlpha(0.85f));
    }

    public static void PaintPlaceholder(Raster r)
    {
        var box = RoundRect(128, 128, 110, 110, 36);
        r.Fill(box, _white.WithAlpha(0.35f));
        r.Fill(Dashed(box, 7f), LoopInk.WithAlpha(0.8f));
        r.Fill(Union(RoundRect(128, 128, 44, 11, 11), RoundRect(128, 128, 11, 44, 11)), LoopInk.WithAlpha(0.8f));
    }

    /// <summary>An earned star: gold on a darker edge.</summary>
    public static void PaintStarFull(Raster r)
    {
        r.Fill(Grow(Star(64, 68, 58, 27), 4), Rgba.Hex("#B7791F"));
        r.Fill(Star(64, 66, 56, 26), Rgba.Hex("#FFD43B"));
        r.Fill(Star(58, 58, 24, 11), Rgba.Hex("#FFE88A"));
    }

    /// <summary>A star still to earn: a pale star with a soft edge, clearly not gold.</summary>
    public static void PaintStarEmpty(Raster r)
    {
        r.Fill(Grow(Star(64, 68, 58, 27), 4), new Rgba(0.23f, 0.2f, 0.33f, 0.35f));
        r.Fill(Star(64, 66, 56, 26), new Rgba(1f, 1f, 1f, 0.55f));
    }

    public static void PaintLevelWon(Raster r)
    {
        var green = Rgba.Hex("#35B55A");
        var tile = RoundRect(165, 200, 150, 186, 56);
        Tile(r, tile, green, (_, _) => green);
        r.Fill(Offset(Star(165, 318, 58, 26), 0, 6), green.Lighter(-0.35f));
        r.Fill(Star(165, 318, 58, 26), Rgba.Hex("#FFD43B"));
    }

    public static void PaintLevelCurrent(Raster r)
    {
        var orange = Rgba.Hex("#FF9F1C");
        var tile = RoundRect(165, 200, 150, 186, 56);
        r.Fill(Grow(tile, 8), _white);
        Tile(r, tile, orange, (x, y) => tile(x, y) > -12 ? orange.Lighter(0.3f) : orange);
        Glyph(r, Polygon((130, 282), (130, 362), (208, 322)), _white);
    }

    public static void PaintLevelLocked(Raster r)
    {
        var grey = Rgba.Hex("#A7AFBA");
        var tile = RoundRect(165, 200, 150, 186, 56);
        Tile(r, tile, grey, (x, y) => (((x - y) % 40) + 40) % 40 < 20 ? grey : grey.Lighter(0.1f));
        var ink = Rgba.Hex("#5B6470");
        var shackle = Arc(165, 300, 30, 9, 180, 360);
        var legs = Union(RoundRect(135, 312, 9, 14, 4), RoundRect(195, 312, 9, 14, 4));
        var body = RoundRect(165, 340, 50, 36, 12);
        r.Fill(Union(shackle, legs), ink);
        r.Fill(Subtract(body, Circle(165, 336, 9)), ink);
    }

    // The arc of a turn: from the left, over the top, round to the right, ending in a head that points down.
    private static Shape CurvedArrow() => Union(
        Arc(128, 138, 62, 19, 180, 330),
        ArrowHead(128, 138, 62, 330, 46, 54));

    // A head at angle a of the circle, pointing clockwise along it.
    private static Shape ArrowHead(float cx, float cy, float radius, float degrees, float halfWidth, float length)
    {
        var a = degrees * MathF.PI / 180f;
        var (bx, by) = OnCircle(cx, cy, radius, degrees);
        var tx = -MathF.Sin(a);
        var ty = MathF.Cos(a);
        var nx = MathF.Cos(a);
        var ny = MathF.Sin(a);
        return Polygon(
            (bx + (tx * length), by + (ty * length)),
            (bx + (nx * halfWidth), by + (ny * halfWidth)),
            (bx - (nx * halfWidth), by - (ny * halfWidth)));
    }

    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        var points = new (float, float)[10];
        for (var i = 0; i < 10; i++)
        {
            points[i] = OnCircle(cx, cy, i % 2 == 0 ? outer : inner, -90f + (i * 36f));
        }

        // Not convex, so built from the five triangles of its points and its inner pentagon.
        var parts = new List<Shape>();
        var pentagon = new (float, float)[5];
        for (var i = 0; i < 5; i++)
        {
            pentagon[i] = points[(i * 2) + 1];
            parts.Add(Polygon(points[i * 2], points[((i * 2) + 1) % 10], points[((i * 2) + 9) % 10]));
        }

        parts.Add(Polygon(pentagon));
        return Union([.. parts]);
    }

    // The outline of a shape, broken into dashes by the angle round its centre.
    private static Shape Dashed(Shape s, float halfWidth) => (x, y) =>
    {
        var angle = (MathF.Atan2(y - 128, x - 128) * 180f / MathF.PI) + 360f;
        return angle % 18f < 10f ? MathF.Abs(s(x, y) + halfWidth) - halfWidth : 1f;
    };

    private static void Tile(Raster r, Shape tile, Rgba edge, Func<float, float, Rgba> face)
    {
        r.Fill(Offset(tile, 0, 12), edge.Lighter(-0.3f));
        r.Fill(tile, face);
    }

    private static void Glyph(Raster r, Shape glyph, Rgba ink, bool shadow = true)
    {
        if (shadow)
        {
            r.Fill(Offset(Grow(glyph, 2), 0, 6), new Rgba(0f, 0f, 0f, 0.22f));
        }

        r.Fill(glyph, ink);
    }
}
