/*
 * Checks what the renderer really draws by looking at pixels. Each test builds a world on a
 * headless host, hands that world to a windowed host for two or three frames, and then compares
 * the resulting picture with where the camera's settings should put things. Most pictures go
 * through a screenshot file, which can be read only after the run has ended; the render texture is
 * read back during the run instead. Strong, well separated colours let a pixel tell which object
 * it belongs to.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Raylib.Tests;

public class SceneRenderingTests
{
    [WindowFact]
    public void Test_scene_shows_the_lit_cube_left_and_the_sphere_right_where_the_camera_puts_them()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var cam = TestScene.Build(world);
        var path = Artifacts.PathOf("test-scene.png");
        Windows.RunToTheEnd(new RaylibHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 3, ScreenshotPath = path, Audio = false }));

        var picture = Picture.Load(path);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        var cube = picture.Centroid(Picture.IsRed);
        var sphere = picture.Centroid(Picture.IsBlue);
        // The size check comes first because a handful of stray pixels, or none, would make the
        // centres below meaningless.
        Assert.True(cube.Count > 2000, $"the red cube covers {cube.Count} pixels");
        Assert.True(sphere.Count > 2000, $"the blue sphere covers {sphere.Count} pixels");
        Assert.True(cube.X < 640, $"cube centre x {cube.X} should be left of centre");
        Assert.True(sphere.X > 640, $"sphere centre x {sphere.X} should be right of centre");

        // Where the engine's camera maths says they are, within a few pixels.
        var cubeAt = cam.WorldToScreenPoint(world.Find("Cube")!.Transform.Position);
        var sphereAt = cam.WorldToScreenPoint(world.Find("Sphere")!.Transform.Position);
        // The cube gets more room than the sphere: its faces are shaded differently and a dark one
        // can drop out of IsRed, which pulls the centre of the red pixels away from the projected
        // middle.
        Assert.InRange(cube.X, cubeAt.X - 40, cubeAt.X + 40);
        Assert.InRange(cube.Y, cubeAt.Y - 40, cubeAt.Y + 40);
        Assert.InRange(sphere.X, sphereAt.X - 15, sphereAt.X + 15);
        Assert.InRange(sphere.Y, sphereAt.Y - 15, sphereAt.Y + 15);
    }

    /// <summary>
    /// The camera keeps its starting position and rotation, so the view's centre is pixel (320,
    /// 180) and world +x and +y must land right of it and above it. Running both projections guards
    /// against one of them flipping an axis.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_marker_at_plus_x_appears_on_the_right_and_one_behind_the_camera_not_at_all(bool orthographic)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.Orthographic = orthographic;
        cam.Background = Color.Black;
        Marker(world, new Vec3(3f, 0f, 10f), Color.FromBytes(230, 30, 30));
        Marker(world, new Vec3(0f, 3f, 10f), Color.FromBytes(30, 30, 230));

        // Behind the camera (z forward): must not be drawn in either projection.
        Marker(world, new Vec3(0f, 0f, -10f), Color.FromBytes(30, 230, 30));
        var path = Artifacts.PathOf(orthographic ? "marker-orthographic.png" : "marker-perspective.png");
        Windows.RunToTheEnd(new RaylibHost(world, new HostOptions { Width = 640, Height = 360, Frames = 2, ScreenshotPath = path, Audio = false }));

        var picture = Picture.Load(path);
        var red = picture.Centroid(Picture.IsRed);
        var blue = picture.Centroid(Picture.IsBlue);
        var green = picture.Centroid(static p => p.G > 120 && p.G > p.R + 60);
        Assert.True(red.Count > 50 && red.X > 380, $"+x marker at ({red.X}, {red.Y}), {red.Count} px: should be right of centre");
        Assert.InRange(red.Y, 160, 200);
        Assert.True(blue.Count > 50 && blue.Y < 140, $"+y marker at ({blue.X}, {blue.Y}): should be above centre");
        Assert.InRange(blue.X, 300, 340);
        Assert.Equal(0, green.Count);
    }

    /// <summary>
    /// Orthographic is not set here, so the test relies on a new camera starting out that way; in
    /// perspective the box's height would depend on its distance.
    /// </summary>
    [WindowFact]
    public void Orthographic_size_is_half_the_view_height()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 2f;
        cam.Background = Color.Black;

        // A box 2 units tall fills half of a view 4 units tall.
        var box = new GameObject(world, "Box");
        box.Transform.Position = new Vec3(0f, 0f, 5f);
        box.AddComponent<MeshRenderer>().Set(MeshShape.Box(new Vec3(1f, 2f, 1f)), new Material(Color.FromBytes(230, 30, 30)) { Lit = false });
        var path = Artifacts.PathOf("orthographic-size.png");
        Windows.RunToTheEnd(new RaylibHost(world, new HostOptions { Width = 640, Height = 400, Frames = 2, ScreenshotPath = path, Audio = false }));

        var picture = Picture.Load(path);
        // -1 means no red row yet. If none turns up, the height below comes out as 1 and the range
        // check fails.
        int top = -1, bottom = -1;
        for (var y = 0; y < picture.Height; y++)
        {
            // One column is enough: the box is 1 unit wide, 100 pixels, so it spans about x 270 to
            // 370 and column 320 runs through its middle.
            if (Picture.IsRed(picture.At(320, y)))
            {
                top = top < 0 ? y : top;
                bottom = y;
            }
        }

        // 400 rows for 4 units is 100 rows a unit, so the box should cover 200 rows, from 100 to
        // 299. The ranges leave a few rows for edge rounding.
        Assert.InRange(bottom - top + 1, 196, 204);
        Assert.InRange(top, 98, 102);
    }

    [WindowFact]
    public void A_camera_renders_into_its_texture_and_reads_back_top_row_first()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var target = new RenderTexture(64, 48);
        var cam = new GameObject(world, "Photo").AddComponent<Camera>();
        cam.TargetTexture = target;
        cam.OrthographicSize = 2f;
        cam.Background = Color.Black;
        Marker(world, new Vec3(0f, 1f, 5f), Color.FromBytes(230, 30, 30), 1.5f);
        Marker(world, new Vec3(0f, -1f, 5f), Color.FromBytes(30, 30, 230), 1.5f);
        Texture2D? picture = null;
        var runner = new RaylibHost(world, new HostOptions { Width = 320, Height = 180, Frames = 3, Audio = false })
        {
            // Reads the texture once, in the callback for frame 2 while the window is still open;
            // the other frames keep what was read. If that frame never came, picture would stay
            // null and fail the check below.
            FrameDrawn = h => picture = h.FrameCount == 2 ? target.ReadPixels() : picture,
        };
        Windows.RunToTheEnd(runner);

        Assert.NotNull(picture);
        Assert.Equal((64, 48), (picture.Width, picture.Height));
        // 48 rows for 4 units is 12 a unit. The upper marker reaches from y 0.25 to 1.75, rows 3
        // to 21, and the lower one covers rows 27 to 45, so rows 8 and 40 lie well inside them. A
        // picture read bottom row first would swap the two colours.
        var top = picture.GetPixel(32, 8);
        var bottom = picture.GetPixel(32, 40);
        Assert.True(top.R > 0.7f && top.B < 0.3f, $"top of the picture should be the red marker above the centre, was {top}");
        Assert.True(bottom.B > 0.7f && bottom.R < 0.3f, $"bottom should be the blue marker, was {bottom}");
    }

    [WindowFact]
    public void Every_built_in_shape_draws()
    {
        var host = new HeadlessHost();
        var world = host.World;
        var camObj = new GameObject(world, "Camera");
        camObj.Transform.Position = new Vec3(0f, 5f, -12f);
        camObj.Transform.LookAt(Vec3.Zero);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.Orthographic = false;
        cam.FieldOfView = 40f;
        cam.Background = TestScene.Background;
        new GameObject(world, "Sun").AddComponent<Light>().Transform.EulerAngles = new Vec3(55f, -35f, 0f);
        new GameObject(world, "Ground").AddComponent<MeshRenderer>().Set(MeshShape.Plane(14f, 8f), new Material(Color.FromBytes(210, 205, 190)));
        // The shapes, colours and screen points are matched by index, so a shape added here needs
        // a colour at the same place in the array below.
        MeshShape[] shapes =
        [
            MeshShape.Cube(1f), MeshShape.RoundedBox(new Vec3(1.2f, 0.8f, 1.2f), 0.25f), MeshShape.Cylinder(0.5f, 1.2f),
            MeshShape.Cone(0.55f, 1.2f), MeshShape.Sphere(0.6f), MeshShape.Torus(0.45f, 0.18f),
        ];
        var colours = new[] { Color.FromBytes(230, 80, 60), Color.FromBytes(250, 190, 60), Color.FromBytes(90, 200, 110), Color.FromBytes(70, 160, 230), Color.FromBytes(170, 110, 230), Color.FromBytes(240, 120, 180) };
        var screen = new List<Vec3>();
        for (var i = 0; i < shapes.Length; i++)
        {
            var o = new GameObject(world, shapes[i].Kind.ToString());
            // Places the shapes 2 units apart from x -5 to 5, each raised by half its height plus
            // 0.05 so that it stands just clear of the ground.
            o.Transform.Position = new Vec3(-5f + (i * 2f), shapes[i].HalfExtents.Y + 0.05f, 0f);
            o.AddComponent<MeshRenderer>().Set(shapes[i], new Material(colours[i])).BlobShadow = true;
        }

        var path = Artifacts.PathOf("shapes.png");
        var runner = new RaylibHost(world, new HostOptions { Width = 1280, Height = 720, Frames = 2, ScreenshotPath = path, Audio = false })
        {
            Started = _ =>
            {
                // Fills the list in the order of the world's roots, which must be the order the
                // shapes were created in for the indexes to agree. The camera and the sun have no
                // mesh renderer, and the ground is left out by name.
                foreach (var r in world.Roots)
                {
                    if (r.GetComponent<MeshRenderer>() is { } mr && r.Name != "Ground")
                    {
                        screen.Add(cam.WorldToScreenPoint(r.Transform.Position));
                    }
                }
            },
        };
        Windows.RunToTheEnd(runner);

        var picture = Picture.Load(path);
        for (var i = 0; i < shapes.Length; i++)
        {
            var p = picture.At((int)screen[i].X, (int)screen[i].Y);
            var want = colours[i];
            var lit = Math.Max(p.R, Math.Max(p.G, p.B));
            Assert.True(lit > 60, $"{shapes[i].Kind} at {screen[i]} is missing (pixel {p})");

            // The dominant channel of the shaded pixel matches the material's.
            var wantMax = Math.Max(want.R, Math.Max(want.G, want.B));
            // Shading changes brightness, so only the strongest channel is compared. For the
            // material (250, 190, 60) a pixel strongest in red passes, while one strongest in
            // green fails, as 190 is more than 0.15 of the full scale below 250.
            var gotDominant = p.R == lit ? want.R : p.G == lit ? want.G : want.B;
            Assert.True(gotDominant >= wantMax - 0.15f, $"{shapes[i].Kind} at {screen[i]} has pixel {p}, not the hue of {want}");
        }
    }

    /// <summary>
    /// Unlit, so the drawn pixels keep the material's colour and the fixed colour thresholds hold
    /// whatever light the scene has. The position is the cube's centre.
    /// </summary>
    private static void Marker(World world, Vec3 at, Color color, float size = 1f)
    {
        var o = new GameObject(world, "Marker");
        o.Transform.Position = at;
        o.AddComponent<MeshRenderer>().Set(MeshShape.Cube(size), new Material(color) { Lit = false });
    }
}
