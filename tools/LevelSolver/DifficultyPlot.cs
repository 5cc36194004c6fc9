using Stepwise.IconMaker;

namespace Stepwise.LevelSolver;

/// <summary>
/// The difficulty plot of the levels page: one bar per level in play order, its height the
/// difficulty on a scale of powers of ten (a grid line each, labelled 10 with its power), the
/// chapters as bands of alternating colour numbered at the top, the level's place in play order
/// under each bar. Drawn pixel by pixel with a small digit font and written as a PNG.
/// </summary>
public static class DifficultyPlot
{
    private const int Bar = 18;
    private const int Left = 44;
    private const int Right = 12;
    private const int Top = 28;
    private const int PlotHeight = 260;
    private const int Bottom = 26;

    // 3×5 digits, a row of three bits per line, top line first.
    private static readonly int[][] _digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 2, 2], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    private static readonly (byte R, byte G, byte B) _paper = (255, 255, 255);
    private static readonly (byte R, byte G, byte B) _bandA = (232, 240, 250);
    private static readonly (byte R, byte G, byte B) _bandB = (250, 240, 226);
    private static readonly (byte R, byte G, byte B) _grid = (190, 190, 190);
    private static readonly (byte R, byte G, byte B) _ink = (40, 40, 40);
    private static readonly (byte R, byte G, byte B) _barA = (36, 99, 171);
    private static readonly (byte R, byte G, byte B) _barB = (196, 104, 20);

    public static byte[] Png(DifficultyOrder order)
    {
        var count = order.Chapters.Sum(c => c.Levels.Count);
        var max = order.Chapters.SelectMany(c => c.Levels).Select(l => l.Difficulty).DefaultIfEmpty(1).Max();
        var powers = Math.Max(1, (int)Math.Ceiling(Math.Log10(Math.Max(max, 10))));
        var width = Left + (Math.Max(count, 1) * Bar) + Right;
        var height = Top + PlotHeight + Bottom;
        var px = new byte[width * height * 4];
        Fill(px, width, 0, 0, width, height, _paper);

        // Value 1 (10 to the 0) sits on the base line; each power of ten is an equal step up.
        int Y(double v) => Top + PlotHeight - (int)Math.Round(Math.Log10(Math.Max(v, 1)) / powers * PlotHeight);

        var x = Left;
        for (var c = 0; c < order.Chapters.Count; c++)
        {
            var levels = order.Chapters[c].Levels;
            var band = c % 2 == 0 ? _bandA : _bandB;
            Fill(px, width, x, Top, levels.Count * Bar, PlotHeight, band);
            var digits = (c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
            Number(px, width, x + 3, 8, c + 1, levels.Count * Bar >= (digits * 8) + 6 ? 2 : 1, _ink);
            x += levels.Count * Bar;
        }

        for (var p = 0; p <= powers; p++)
        {
            var y = Y(Math.Pow(10, p));
            Fill(px, width, Left, y, width - Left - Right, 1, _grid);
            if (p == 0)
            {
                Number(px, width, Left - 10, y - 5, 1, 2, _ink);
            }
            else
            {
                Number(px, width, Left - 30, y - 5, 10, 2, _ink);
                Number(px, width, Left - 10 + (p >= 10 ? -4 : 0), y - 9, p, 1, _ink);
            }
        }

        x = Left;
        var place = 0;
        for (var c = 0; c < order.Chapters.Count; c++)
        {
            foreach (var level in order.Chapters[c].Levels)
            {
                place++;
                var top = Y(level.Difficulty);
                Fill(px, width, x + 3, top, Bar - 6, Top + PlotHeight - top, c % 2 == 0 ? _barA : _barB);
                Number(px, width, x + (place < 10 ? 6 : 2), Top + PlotHeight + 6, place, 2, _ink);
                x += Bar;
            }
        }

        Fill(px, width, Left, Top + PlotHeight, width - Left - Right, 1, _ink);
        return PngWriter.Encode(width, height, px);
    }

    private static void Number(byte[] px, int width, int x, int y, int n, int scale, (byte R, byte G, byte B) colour)
    {
        var text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var ch in text)
        {
            var glyph = _digits[ch - '0'];
            for (var row = 0; row < 5; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    if ((glyph[row] & (4 >> col)) != 0)
                    {
                        Fill(px, width, x + (col * scale), y + (row * scale), scale, scale, colour);
                    }
                }
            }

            x += 4 * scale;
        }
    }

    private static void Fill(byte[] px, int width, int x, int y, int w, int h, (byte R, byte G, byte B) c)
    {
        var height = px.Length / 4 / width;
        for (var j = Math.Max(y, 0); j < Math.Min(y + h, height); j++)
        {
            for (var i = Math.Max(x, 0); i < Math.Min(x + w, width); i++)
            {
                var k = ((j * width) + i) * 4;
                px[k] = c.R;
                px[k + 1] = c.G;
                px[k + 2] = c.B;
                px[k + 3] = 255;
            }
        }
    }
}
