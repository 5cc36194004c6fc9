/*
 * Renders small scenes through RaylibHost and judges them by the renderer's counters and by pixels
 * of the saved screenshot. Each scene is built in a HeadlessHost's world with a main camera and
 * run for two frames, and the results are read only after Run has returned 0. The orthographic
 * scenes show 8 units over 360 pixels, and the sample positions depend on that scale, so camera
 * size and picture height must change together with them. Where a colour has to read back as it
 * was set, the material is unlit. The last class needs no window and checks how renderer names are
 * sorted into software and hardware.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>Many copies of one mesh: drawn together, each in its own colour and place, and only what the camera sees.</summary>
public class InstancedDrawingTests
{
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_of_a_mesh_keep_their_own_colours_and_places_in_few_calls_and_unseen_ones_are_skipped(bool rounded)
    {
        var world = new HeadlessHost().World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 4f;
        cam.Background = Color.Black;
        var shape = rounded ? MeshShape.RoundedBox(new Vec3(0.8f), 0.1f) : MeshShape.Cube(0.8f);

        // A 7×5 grid, each cube its own colour and unlit so the colour reads back as set.
        var colours = new Color[7, 5];
        for (var x = 0; x < 7; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                // Red runs from 40 to 220 with x, green from 40 to 220 with y and blue from 200
                // down to 80, so the values fit a byte and no two cubes share a colour. A copy
                // drawn with its neighbour's colour is therefore noticed.
                var c = Color.FromBytes((byte)(40 + (x * 30)), (byte)(40 + (y * 45)), (byte)(200 - (x * 20)));
                colours[x, y] = c;
                var cube = new GameObject(world, $"Cube {x} {y}");
                // The centres span -4.5 to 4.5 across and -3 to 3 up, inside a view that reaches
                // about 7.1 and 4 units from the middle, so the whole grid is visible.
                cube.Transform.Position = new Vec3((x - 3) * 1.5f, (y - 2) * 1.5f, 10f);
                // Each column has its own turn, from 0 to 60 degrees. Turning about z leaves the
                // centre in place, and the centre is where the colour is sampled.
                cube.Transform.EulerAngles = new Vec3(0f, 0f, x * 10f);
                cube.AddComponent<MeshRenderer>().Set(shape, new Material(c) { Lit = false });
            }
        }

        // Far outside the view on either side.
        for (var i = 0; i < 20; i++)
        {
            var away = new GameObject(world, $"Away {i}");
            // At 40 units to either side these lie well beyond the 7.1 units in view. If they were
            // not skipped, the count of drawn meshes would be 55 instead of 35.
            away.Transform.Position = new Vec3(i % 2 == 0 ? 40f : -40f, i, 10f);
            away.AddComponent<MeshRenderer>().Set(shape, new Material(Color.White) { Lit = false });
        }

        var path = Artifacts.PathOf(rounded ? "instanced-rounded.png" : "instanced-cubes.png");
        int drawn = 0, calls = 0;
        var host = new RaylibHost(world, new HostOptions { Width = 640, Height = 360, Frames = 2, ScreenshotPath = path, Audio = false, Msaa = false })
        {
            // Runs for each drawn frame and overwrites the counts, so the assertions see those of
            // the last frame.
            FrameDrawn = h => (drawn, calls) = (h.Renderer!.MeshesDrawn, h.Renderer.MeshCalls),
        };
        Assert.Equal(0, host.Run());
        Assert.Equal(35, drawn);
        // The 35 cubes have 35 separate materials and still go out in one call, so a difference in
        // colour alone must not split the group.
        Assert.Equal(1, calls);

        var picture = Picture.Load(path);
        for (var x = 0; x < 7; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                // 360 pixels show 8 units: 45 pixels a unit from the middle, y up.
                var at = new Vec2(320f + ((x - 3) * 1.5f * 45f), 180f - ((y - 2) * 1.5f * 45f));
                var want = colours[x, y];
                var got = picture.At((int)at.X, (int)at.Y);
                // Allows 3 steps of 255 for rounding. Cube (0, 0), for example, is sampled at
                // (117, 315) and has to read close to (40, 40, 200).
                Assert.True(
                    Math.Abs(got.R - (want.R * 255f)) <= 3 && Math.Abs(got.G - (want.G * 255f)) <= 3 && Math.Abs(got.B - (want.B * 255f)) <= 3,
                    $"cube ({x}, {y}) at ({at.X:0}, {at.Y:0}) reads {got}, set to ({want.R * 255f:0}, {want.G * 255f:0}, {want.B * 255f:0})");
            }
        }
    }
}

public class TexturedMeshTests
{
    // Untextured meshes go through a build of the shader that reads no texture: side by side, a
    // white box with a red texture (alone and as two copies) and a plain blue one must keep their colours.
    [WindowFact]
    public void A_textured_mesh_shows_its_texture_and_an_untextured_one_its_colour()
    {
        var world = new HeadlessHost().World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 4f;
        cam.Background = Color.Black;
        var red = new Texture2D(2, 2);
        // A single colour throughout, so texture filtering and the choice of sample point cannot
        // change what is read back.
        red.Fill(Color.FromBytes(220, 30, 30));
        var places = new[] { (-4f, 0f, true), (-1.5f, 0f, true), (2.5f, 0f, false) };
        foreach (var (x, y, textured) in places)
        {
            var box = new GameObject(world, "Box");
            box.Transform.Position = new Vec3(x, y, 10f);
            // The textured boxes are white so that tinting leaves the texture's red as it is.
            box.AddComponent<MeshRenderer>().Set(MeshShape.Cube(1.5f), textured ? new Material(Color.White, red) { Lit = false } : new Material(Color.FromBytes(30, 60, 220)) { Lit = false });
        }

        var path = Artifacts.PathOf("textured-and-plain.png");
        var host = new RaylibHost(world, new HostOptions { Width = 640, Height = 360, Frames = 2, ScreenshotPath = path, Audio = false, Msaa = false });
        Assert.Equal(0, host.Run());
        var picture = Picture.Load(path);

        // 45 pixels a unit from the middle.
        foreach (var (x, y, textured) in places)
        {
            // A box is about 67 pixels wide, so its centre is well clear of the edges. The one at
            // -1.5 is sampled at x = 252.
            var got = picture.At((int)(320f + (x * 45f)), (int)(180f - (y * 45f)));
            var want = textured ? (220, 30, 30) : (30, 60, 220);
            Assert.True(Math.Abs(got.R - want.Item1) <= 3 && Math.Abs(got.G - want.Item2) <= 3 && Math.Abs(got.B - want.Item3) <= 3, $"box at {x} reads {got}, wanted {want}");
        }
    }
}

public class MeshDetailDrawingTests
{
    // A tile and a ball, 1.5 units from the eye or 60: far away the same scene sends a small part
    // of the triangles, and still draws both.
    [WindowFact]
    public void A_far_tile_and_ball_send_far_fewer_triangles_than_near_ones()
    {
        var (nearMeshes, near) = Draw(1.5f);
        var (farMeshes, far) = Draw(60f);
        Assert.Equal(2, nearMeshes);
        Assert.Equal(2, farMeshes);
        // Both objects must be drawn in each run, so the saving has to come from simpler meshes
        // and not from skipping one. The far scene may send less than an eighth of the near one's
        // triangles.
        Assert.True(far * 8 < near, $"far {far} triangles, near {near}");
    }

    private static (int Meshes, int Triangles) Draw(float distance)
    {
        var world = new HeadlessHost().World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        var tile = new GameObject(world, "Tile");
        // Scaling the whole position keeps the direction from the origin: (-0.45, 0, 1.5) near and
        // (-18, 0, 60) far. Only the size on screen changes between the runs, not whether the
        // object is in view.
        tile.Transform.Position = new Vec3(-0.3f, 0f, 1f) * distance;
        tile.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(0.96f, 0.28f, 0.96f), 0.1f), new Material(Color.White));
        var ball = new GameObject(world, "Ball");
        ball.Transform.Position = new Vec3(0.3f, 0f, 1f) * distance;
        ball.AddComponent<MeshRenderer>().Set(MeshShape.Sphere(), new Material(Color.White));
        int meshes = 0, triangles = 0;
        var host = new RaylibHost(world, new HostOptions { Width = 640, Height = 360, Frames = 2, Audio = false, Msaa = false })
        {
            FrameDrawn = h => (meshes, triangles) = (h.Renderer!.MeshesDrawn, h.Renderer.TrianglesDrawn),
        };
        Assert.Equal(0, host.Run());
        return (meshes, triangles);
    }
}

public class InstancedLightingTests
{
    // A turned box stretched unevenly, lit: drawn alone it takes the plain path, with a twin the
    // instanced one; its faces must shade alike either way.
    [WindowFact]
    public void An_unevenly_scaled_lit_copy_shades_as_the_same_mesh_drawn_alone()
    {
        var alone = Draw(twin: false, "lit-alone.png");
        var paired = Draw(twin: true, "lit-instanced.png");
        var compared = 0;
        // The window covers x 100 to 300, around the first box at pixel 185. The twin stands near
        // 455 and is never sampled.
        for (var y = 60; y < 300; y += 6)
        {
            for (var x = 100; x < 300; x += 6)
            {
                var a = alone.At(x, y);
                var b = paired.At(x, y);
                Assert.True(Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3, $"({x}, {y}): alone {a}, instanced {b}");
                // Counts the samples that are not background. Two black pictures would agree
                // everywhere, so the check after the loops demands more than 150 hits among the
                // 1360 samples.
                compared += a == (0, 0, 0) ? 0 : 1;
            }
        }

        Assert.True(compared > 150, $"only {compared} sampled pixels fall on the box");
    }

    private static Picture Draw(bool twin, string name)
    {
        var world = new HeadlessHost().World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 4f;
        cam.Background = Color.Black;
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vec3(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.8f;
        for (var i = 0; i < (twin ? 2 : 1); i++)
        {
            var box = new GameObject(world, "Box " + i);
            // The first box stands at x = -3 with or without a twin, which is what allows a pixel
            // by pixel comparison; the second goes to x = 3.
            box.Transform.Position = new Vec3(-3f + (i * 6f), 0f, 10f);
            box.Transform.EulerAngles = new Vec3(30f, 40f, 10f);
            // Under unequal scales normals do not turn the way positions do. A drawing path that
            // handled them differently would give the tilted faces another brightness.
            box.Transform.LocalScale = new Vec3(1.5f, 3f, 0.6f);
            box.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(Vec3.One, 0.2f), new Material(Color.FromBytes(200, 160, 90)));
        }

        var path = Artifacts.PathOf(name);
        Assert.Equal(0, new RaylibHost(world, new HostOptions { Width = 640, Height = 360, Frames = 2, ScreenshotPath = path, Audio = false, Msaa = false }).Run());
        return Picture.Load(path);
    }
}

public class GlRendererTests
{
    /// <summary>
    /// The telling word may stand alone or inside a longer name with version details. "Mesa" by
    /// itself must not decide, since hardware drivers carry it too, and a null name counts as not
    /// software instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Only_a_renderer_that_draws_on_the_CPU_counts_as_software(string? name, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(name));
}
