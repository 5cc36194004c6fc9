using Stepwise.Engine.Hosting;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>
/// Windows with multisampling: raylib cannot turn it off again in a process, so these run after
/// every other window test, and in the order of their names: the driver's own choice is looked at
/// before anything has asked for multisampling.
/// </summary>
[Collection(MultisampledLast.Name)]
[TestCaseOrderer("Stepwise.Engine.Raylib.Tests.InNameOrder", "Stepwise.Engine.Raylib.Tests")]
public class MultisampledWindowTests
{
    [WindowFact]
    public void Left_to_the_driver_multisampling_is_off_in_software_and_asked_for_it_stays_on()
    {
        bool? chosen = null;
        string? name = null;
        Assert.Equal(0, new RaylibHost(new HeadlessHost().World, new HostOptions { Width = 320, Height = 240, Frames = 1, Audio = false })
        {
            FrameDrawn = h => (chosen, name) = (h.Multisampled, h.GlRendererName),
        }.Run());
        Assert.NotNull(name);
        Assert.Equal(!GlRenderer.IsSoftware(name), chosen);

        Assert.Equal(0, new RaylibHost(new HeadlessHost().World, new HostOptions { Width = 320, Height = 240, Frames = 1, Audio = false, Msaa = true })
        {
            FrameDrawn = h => chosen = h.Multisampled,
        }.Run());
        Assert.True(chosen);
    }

    [WindowFact]
    public void With_multisampling_the_baked_board_has_no_pixel_brighter_than_the_board_drawn_mesh_by_mesh()
    {
        // Far off, a bevel's rim is a sliver of a pixel: shaded at the pixel's centre, outside the
        // sliver, the light between its two normals ran past white and left white dots on the board.
        var loose = StaticBoardTests.Draw(still: false, 12f, "board-loose-msaa.png", out _, out var multisampled, msaa: true);
        var baked = StaticBoardTests.Draw(still: true, 12f, "board-baked-msaa.png", out _, out _, msaa: true);
        Assert.True(multisampled);
        static int Brightness((int R, int G, int B) p) => p.R + p.G + p.B;
        var brightest = 0;
        for (var y = 0; y < loose.Height; y++)
        {
            for (var x = 0; x < loose.Width; x++)
            {
                brightest = Math.Max(brightest, Brightness(loose.At(x, y)));
            }
        }

        var brighter = baked.Centroid(p => Brightness(p) > brightest + 24).Count;
        Assert.True(brighter == 0, $"{brighter} pixels of the baked board are brighter than any of the board drawn mesh by mesh ({brightest})");
    }
}
