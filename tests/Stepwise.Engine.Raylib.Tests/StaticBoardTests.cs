using Stepwise.Engine.Hosting;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>Static boxes baked into a few meshes look as they do drawn one by one, and are baked again when what stands changes.</summary>
public class StaticBoardTests
{
    // Near, the boxes keep rounded edges; far, their roundings are a pixel or two and become bevels,
    // and the slits between a slab and its base are a fraction of a pixel: computed in world space
    // once instead of per copy, a few of those pixels fall on the other side (faces kept or not alike).
    [WindowTheory]
    [InlineData(3f, 500)]
    [InlineData(12f, 100)]
    public void A_baked_board_looks_as_the_same_board_drawn_mesh_by_mesh(float viewSize, int share)
    {
        var loose = Draw(still: false, viewSize, $"board-loose-{viewSize}.png", out var looseTriangles, out var multisampled);
        var baked = Draw(still: true, viewSize, $"board-baked-{viewSize}.png", out var bakedTriangles, out _);
        Assert.False(multisampled, "multisampling was on: a window test before this one left it on");
        int changed = 0, lit = 0;
        for (var y = 0; y < loose.Height; y++)
        {
            for (var x = 0; x < loose.Width; x++)
            {
                var a = loose.At(x, y);
                var b = baked.At(x, y);
                lit += a != (40, 40, 48) ? 1 : 0;
                changed += Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 48 ? 1 : 0;
            }
        }

        Assert.True(lit > 1500, $"the board covers only {lit} pixels");
        Assert.True(changed <= lit / share, $"{changed} of the board's {lit} pixels differ by more than 48 once baked");
        Assert.True(bakedTriangles * 4 < looseTriangles * 3, $"baked {bakedTriangles} triangles, drawn one by one {looseTriangles}");
    }

    [WindowFact]
    public void What_stands_is_baked_once_and_again_only_when_it_changes()
    {
        var world = new HeadlessHost().World;
        var tiles = Board(world, still: true);
        var bakes = new List<(int Bakes, int Baked)>();
        var host = new RaylibHost(world, new HostOptions { Width = 320, Height = 180, Frames = 5, Audio = false, Msaa = false })
        {
            FrameDrawn = h =>
            {
                bakes.Add((h.Renderer!.StaticBakes, h.Renderer.StaticBaked));
                if (bakes.Count == 2)
                {
                    // A gate starts to slide: the game takes it off the baked board first.
                    foreach (var mr in tiles[0].GetComponentsInChildren<MeshRenderer>())
                    {
                        mr.Static = false;
                    }
                }
                else if (bakes.Count == 3)
                {
                    // A static tile that moves anyway is not left behind.
                    tiles[1].Transform.Position += new Vec3(0f, 0.5f, 0f);
                }
            },
        };
        Assert.Equal(0, host.Run());
        Assert.Equal([(1, 24), (1, 24), (2, 22), (3, 22), (3, 22)], bakes);
    }

    internal static Picture Draw(bool still, float viewSize, string name, out int triangles, out bool multisampled, bool msaa = false)
    {
        var world = new HeadlessHost().World;
        Board(world, still);
        Camera.MainOf(world)!.OrthographicSize = viewSize;
        var path = Artifacts.PathOf(name);
        var sent = 0;
        var samples = false;
        var host = new RaylibHost(world, new HostOptions { Width = 640, Height = 360, Frames = 2, ScreenshotPath = path, Audio = false, Msaa = msaa })
        {
            FrameDrawn = h => (sent, samples) = (h.Renderer!.TrianglesDrawn, h.Multisampled),
        };
        Assert.Equal(0, host.Run());
        triangles = sent;
        multisampled = samples;
        return Picture.Load(path);
    }

    // Twelve tiles as the game builds them (a base under a wider slab), one a step higher, seen
    // from above at the game's angle, with a ball throwing its shadow onto one of them.
    private static List<GameObject> Board(World world, bool still)
    {
        world.RenderScene.UnseenSides = BoxSides.Down;
        var cam = new GameObject(world, "Camera");
        cam.Transform.EulerAngles = new Vec3(40f, 45f, 0f);
        cam.Transform.Position = new Vec3(1.5f, 1f, 1f) - (cam.Transform.Forward * 20f);
        var c = cam.AddComponent<Camera>();
        c.IsMain = true;
        c.Orthographic = true;
        c.OrthographicSize = 3f;
        c.Background = Color.FromBytes(40, 40, 48);
        new GameObject(world, "Sun").AddComponent<Light>().Transform.EulerAngles = new Vec3(50f, 30f, 0f);

        var tiles = new List<GameObject>();
        for (var i = 0; i < 12; i++)
        {
            var tile = new GameObject(world, $"Tile {i}");
            tile.Transform.Position = new Vec3(i % 4, i == 5 ? 1f : 0f, i / 4);
            var b = new GameObject(world, "Base");
            b.SetParent(tile);
            b.Transform.LocalPosition = new Vec3(0f, -0.05f, 0f);
            var br = b.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(0.92f, 0.5f, 0.92f), 0.06f), new Material(Color.FromBytes(122, 139, 153)));
            br.Static = still;
            br.HiddenWithin = 0.1f;
            var t = new GameObject(world, "Top");
            t.SetParent(tile);
            t.Transform.LocalPosition = new Vec3(0f, 0.36f, 0f);
            var tr = t.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(0.96f, 0.28f, 0.96f), 0.1f), new Material(Color.FromBytes(139, 209, 124)));
            tr.Static = still;
            tr.HiddenWithin = 0.05f;
            tiles.Add(tile);
        }

        var ball = new GameObject(world, "Ball");
        ball.Transform.Position = new Vec3(2f, 1f, 1f);
        var ballMesh = ball.AddComponent<MeshRenderer>().Set(MeshShape.Sphere(0.4f), new Material(Color.FromBytes(220, 60, 60)));
        ballMesh.BlobShadow = true;
        return tiles;
    }
}
