using static Stepwise.IconMaker.Shapes;

namespace Stepwise.IconMaker;

/// <summary>
/// The game's own icon, for the desktop: three blocks climbing a sky-blue tile like the steps of
/// a program, the top one carrying the forward arrow. Drawn on a 256 grid and scaled to any size,
/// with fewer details below 32 pixels, where they would only blur.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes a desktop looks for in an icon theme.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 24, 32, 48, 64, 128, 256, 512];

    private const float Grid = 256f;
    private static readonly Rgba _sky = Rgba.Hex("#7EC8E3");
    private static readonly Rgba _white = new(1f, 1f, 1f);

    public static void Paint(Raster r)
    {
        var k = Grid / r.Width;
        Shape S(Shape s) => (x, y) => s(x * k, y * k) / k;

        var tile = RoundRect(128, 128, 120, 120, 48);
        r.Fill(S(Offset(tile, 0, 4)), _sky.Lighter(-0.35f));
        r.Fill(S(tile), _sky);

        // Bottom left to top right: turn, forward, loop; each block stands on a darker edge.
        var blocks = new (float X, float Y, Rgba Colour)[]
        {
            (70, 186, Icons.TurnRight),
            (128, 128, Icons.Loop),
            (186, 70, Icons.Forward),
        };
        var detailed = r.Width >= 32;
        foreach (var (x, y, colour) in blocks)
        {
            var block = RoundRect(x, y, 40, 38, 14);
            r.Fill(S(Offset(block, 0, 7)), colour.Lighter(-0.35f));
            r.Fill(S(block), colour);
        }

        var arrow = Union(
            Polygon((186, 40), (214, 72), (158, 72)),
            RoundRect(186, 86, 10, 18, 5));
        if (detailed)
        {
            r.Fill(S(Offset(arrow, 0, 3)), new Rgba(0f, 0f, 0f, 0.22f));
        }

        r.Fill(S(arrow), _white);
    }

    /// <summary>Writes the icon at every size as <c>NxN.png</c> into <paramref name="folder"/>; returns the files.</summary>
    public static IReadOnlyList<string> WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        foreach (var size in Sizes)
        {
            var raster = new Raster(size, size);
            Paint(raster);
            var path = Path.Combine(folder, $"{size}x{size}.png");
            File.WriteAllBytes(path, PngWriter.Encode(size, size, raster.ToRgba()));
            files.Add(path);
        }

        return files;
    }
}
