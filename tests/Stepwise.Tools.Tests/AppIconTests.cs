/*
 * Paints the icon at each size in AppIcon.Sizes and samples a few pixels, then writes the PNG
 * files and checks their names and widths. The pixel test works on the raster in memory; only the
 * second test touches the disk, in a temporary folder it removes even on failure.
 */
using Stepwise.IconMaker;

namespace Stepwise.Tools.Tests;

/// <summary>The desktop icon at every theme size: a rounded tile on a clear ground, the middle block yellow.</summary>
public sealed class AppIconTests
{
    public static TheoryData<int> Sizes => [.. AppIcon.Sizes];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_size_is_a_tile_with_clear_corners_and_the_loop_block_in_the_middle(int size)
    {
        var raster = new Raster(size, size);
        AppIcon.Paint(raster);
        var rgba = raster.ToRgba();
        (byte R, byte G, byte B, byte A) At(int x, int y)
        {
            // Four bytes per pixel, row after row from the top left: at size 16, pixel (8, 8)
            // starts at (8 * 16 + 8) * 4 = 544.
            var i = ((y * size) + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }

        Assert.Equal(0, At(0, 0).A);
        Assert.Equal(0, At(size - 1, 0).A);
        var middle = At(size / 2, size / 2);
        Assert.Equal(255, middle.A);
        Assert.True(middle.R > 200 && middle.G > 150 && middle.B < 100, $"the middle of the {size}-pixel icon is {middle}, not the loop's yellow");
    }

    [Fact]
    public void Every_size_is_written_as_its_own_png()
    {
        var dir = Directory.CreateTempSubdirectory("stepwise-icons-");
        try
        {
            var files = AppIcon.WriteAll(dir.FullName);
            Assert.Equal(AppIcon.Sizes.Select(s => $"{s}x{s}.png"), files.Select(Path.GetFileName));
            // Zip stops at the shorter list, so the name check above must come first: it proves
            // that both have the same length and order.
            foreach (var (file, size) in files.Zip(AppIcon.Sizes))
            {
                var bytes = File.ReadAllBytes(file);
                // A PNG starts with an 8-byte signature, then the IHDR chunk's length and type of
                // 4 bytes each, so the width is the big-endian number at bytes 16 to 19.
                Assert.Equal(size, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
