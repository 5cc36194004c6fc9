/*
 * Checks the parts of rendering that work without a graphics device: which renderers a world's
 * RenderScene lists, which camera counts as main, and the sizes and pixels that textures, render
 * targets and shapes report. Renderers join and leave the list as their objects are cloned, shown,
 * hidden or destroyed, with no frame run in between.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Rendering;

public class RenderSceneTests
{
    [Fact]
    public void Only_shown_scene_objects_are_drawn_and_clones_join_on_their_own()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var template = GameObject.CreateTemplate(world, "Tile");
        // A template lies outside the scene, so its renderer is not listed. Its clones under the
        // board are.
        template.AddComponent<MeshRenderer>().Shape = MeshShape.RoundedBox(Vec3.One, 0.1f);
        Assert.Empty(world.RenderScene.MeshRenderers);

        var board = new GameObject(world, "Board");
        var a = GameObject.Instantiate(template, board);
        var b = GameObject.Instantiate(template, board);
        Assert.Equal(2, world.RenderScene.MeshRenderers.Count);

        a.SetActive(false);
        Assert.Single(world.RenderScene.MeshRenderers);
        board.SetActive(false);
        Assert.Empty(world.RenderScene.MeshRenderers);
        // Showing the board again brings back only b, because a keeps its own inactive flag: the
        // count goes 2, 1, 0, 1, then 0 once b is destroyed.
        board.SetActive(true);
        Assert.Single(world.RenderScene.MeshRenderers);
        GameObject.Destroy(b);
        Assert.Empty(world.RenderScene.MeshRenderers);
    }

    [Fact]
    public void The_main_camera_is_the_marked_one_else_the_first_drawing_to_the_window()
    {
        var world = new HeadlessHost().World;
        var photo = new GameObject(world, "Photo").AddComponent<Camera>();
        // A camera that draws into a texture does not stand in as main, even when it is the only
        // one.
        photo.TargetTexture = new RenderTexture(8, 8);
        Assert.Null(Camera.MainOf(world));
        var plain = new GameObject(world, "Plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.MainOf(world));
        var main = new GameObject(world, "Main").AddComponent<Camera>();
        // The mark outweighs order: Plain was made earlier and was main until now.
        main.IsMain = true;
        Assert.Same(main, Camera.MainOf(world));
    }

    [Fact]
    public void Headless_the_world_draws_nothing_and_a_render_target_reads_back_blank()
    {
        var host = new HeadlessHost();
        Assert.Null(host.World.Renderer);
        var target = new RenderTexture(4, 3);
        var picture = target.ReadPixels();
        Assert.Equal((4, 3), (picture.Width, picture.Height));
        Assert.Equal(Color.Clear, picture.GetPixel(3, 2));
        // Each read hands out a new picture, so changing one does not alter the next.
        Assert.NotSame(picture, target.ReadPixels());
        host.Frames(2);
    }

    [Theory]
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 2, 1, 1)]
    public void Pixel_textures_set_and_get_and_count_their_changes(int w, int h, int x, int y)
    {
        var t = new Texture2D(w, h);
        var c = Color.FromBytes(10, 20, 30, 40);
        t.SetPixel(x, y, c);
        t.Apply();
        Assert.Equal(c, t.GetPixel(x, y));
        Assert.Equal(1, t.Version);
        // Valid x runs from 0 to w - 1, so w is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(w, 0));
    }

    [Fact]
    public void An_image_file_texture_takes_its_size_from_the_png_header()
    {
        var path = Path.Combine(Path.GetTempPath(), $"stepwise-{Guid.NewGuid():N}.png");
        // Just the PNG signature and the start of the IHDR chunk. Width and height are big-endian:
        // 0, 0, 1, 44 is 256 + 44 = 300, and the last four bytes give 200. There is no image data,
        // so the size must come from the header alone.
        byte[] head = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 44, 0, 0, 0, 200];
        File.WriteAllBytes(path, head);
        try
        {
            var t = Texture2D.FromFile(path, "Textures/board");
            Assert.Equal((300, 200), (t.Width, t.Height));
            Assert.Null(t.Pixels);
            // A missing file gives a texture of width 0 and does not throw.
            Assert.Equal((0, 0), (Texture2D.FromFile(path + ".none").Width, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Shape_helpers_give_bounding_sizes()
    {
        Assert.Equal(new Vec3(1f, 2f, 1f), MeshShape.Cylinder(0.5f, 2f).Size);
        // The ring's centre line has radius 0.5 and its tube 0.2, so it is 2 × (0.5 + 0.2) = 1.4
        // across and 2 × 0.2 = 0.4 high.
        Assert.Equal(new Vec3(1.4f, 0.4f, 1.4f), MeshShape.Torus(0.5f, 0.2f).Size);
        // A corner radius of 3 cannot fit a unit box and is cut to half its side.
        Assert.Equal(0.5f, MeshShape.RoundedBox(new Vec3(1f, 1f, 1f), 3f).Radius);
        Assert.Equal(new Vec3(0.5f, 0f, 1f), MeshShape.Plane(1f, 2f).HalfExtents);
    }
}
