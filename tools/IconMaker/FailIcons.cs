using static Stepwise.IconMaker.Shapes;

namespace Stepwise.IconMaker;

/// <summary>
/// The small pictures of the failure panel, one per way a run goes wrong: the explorer (a round
/// orange head on a body) next to the ground it left, the wall it ran into, the steps that ran
/// out before the flag, or the open gate it dropped through.
/// </summary>
public static class FailIcons
{
    public const int Size = 256;

    private static readonly Rgba _ground = Rgba.Hex("#7BC67E");
    private static readonly Rgba _earth = Rgba.Hex("#8D6E63");
    private static readonly Rgba _explorer = Rgba.Hex("#FF8A3D");
    private static readonly Rgba _ink = Rgba.Hex("#3B3355");
    private static readonly Rgba _wall = Rgba.Hex("#A7AFBA");
    private static readonly Rgba _flag = Rgba.Hex("#E64A4A");
    private static readonly Rgba _gate = Rgba.Hex("#F4C430");

    public static IReadOnlyList<(string Name, int Width, int Height, Action<Raster> Paint)> All { get; } =
    [
        ("fail_edge", Size, Size, PaintEdge),
        ("fail_bump", Size, Size, PaintBump),
        ("fail_steps", Size, Size, PaintSteps),
        ("fail_gate", Size, Size, PaintGate),
    ];

    /// <summary>Ground that stops, and the explorer dropping past its edge.</summary>
    public static void PaintEdge(Raster r)
    {
        Ledge(r, 14, 140, 150);
        Explorer(r, 188, 196, tilt: 1f);
        Arrow(r, 236, 150, 230);
    }

    /// <summary>The explorer stopped by a wall, with a burst where it hit.</summary>
    public static void PaintBump(Raster r)
    {
        Ledge(r, 14, 242, 180);
        r.Fill(RoundRect(196, 118, 42, 66, 8), _wall.Lighter(-0.2f));
        r.Fill(RoundRect(196, 114, 38, 62, 8), _wall);
        r.Fill(Union(Segment(160, 92, 232, 92, 2.5f), Segment(160, 136, 232, 136, 2.5f), Segment(196, 56, 196, 92, 2.5f), Segment(178, 92, 178, 136, 2.5f), Segment(214, 136, 214, 176, 2.5f)), _wall.Lighter(-0.3f));
        Explorer(r, 100, 180, tilt: -0.2f);
        r.Fill(Burst(148, 110, 26, 11), _gate);
    }

    /// <summary>Footsteps that stop short of the flag.</summary>
    public static void PaintSteps(Raster r)
    {
        Ledge(r, 14, 242, 180);
        for (var i = 0; i < 3; i++)
        {
            r.Fill(RoundRect(28 + (i * 30), 190, 9, 6, 5), _ink.WithAlpha(0.55f));
        }

        r.Fill(Segment(222, 70, 222, 184, 5), _ink);
        r.Fill(Polygon((226, 70), (252, 86), (226, 102)), _flag);
        Explorer(r, 126, 180, tilt: 0f);
        r.Fill(RoundRect(174, 56, 20, 24, 10), Rgba.Hex("#FFFFFF"));
        r.Fill(Union(RoundRect(174, 50, 4, 11, 3), Circle(174, 70, 4)), _ink);
    }

    /// <summary>A gate lying open in the ground, and the explorer falling into it.</summary>
    public static void PaintGate(Raster r)
    {
        Ledge(r, 14, 72, 150);
        Ledge(r, 184, 242, 150);
        r.Fill(RoundRect(128, 212, 58, 8, 4), _gate.Lighter(-0.25f));
        r.Fill(RoundRect(128, 206, 58, 8, 4), _gate);
        Explorer(r, 128, 196, tilt: 0f);
        Arrow(r, 212, 40, 120);
    }

    // A strip of grass on earth from x0 to x1 with its top at y.
    private static void Ledge(Raster r, float x0, float x1, float y)
    {
        var cx = (x0 + x1) / 2f;
        var hw = (x1 - x0) / 2f;
        r.Fill(RoundRect(cx, y + 30, hw, 30, 10), _earth);
        r.Fill(RoundRect(cx, y + 10, hw, 12, 8), _ground);
    }

    // The explorer standing with its feet at (x, feet), leaning by tilt (−1 to 1).
    private static void Explorer(Raster r, float x, float feet, float tilt)
    {
        var lean = tilt * 18f;
        r.Fill(RoundRect(x + (lean * 0.5f), feet - 34, 20, 32, 14), _explorer.Lighter(-0.2f));
        r.Fill(Circle(x + lean, feet - 84, 26), _explorer);
        r.Fill(Union(Circle(x + lean - 9, feet - 88, 4), Circle(x + lean + 9, feet - 88, 4)), _ink);
        r.Fill(Circle(x + lean, feet - 74, 6), _ink);
    }

    // A downward arrow at x from y0 to y1.
    private static void Arrow(Raster r, float x, float y0, float y1)
    {
        r.Fill(Segment(x, y0, x, y1 - 16, 7), _ink);
        r.Fill(Polygon((x - 18, y1 - 20), (x + 18, y1 - 20), (x, y1)), _ink);
    }

    private static Shape Burst(float cx, float cy, float outer, float inner)
    {
        var parts = new List<Shape> { Circle(cx, cy, inner) };
        for (var i = 0; i < 8; i++)
        {
            var (ax, ay) = OnCircle(cx, cy, inner * 0.6f, (i * 45f) - 20f);
            var (bx, by) = OnCircle(cx, cy, outer, i * 45f);
            var (qx, qy) = OnCircle(cx, cy, inner * 0.6f, (i * 45f) + 20f);
            parts.Add(Polygon((ax, ay), (bx, by), (qx, qy)));
        }

        return Union([.. parts]);
    }
}
