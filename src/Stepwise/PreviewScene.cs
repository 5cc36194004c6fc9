/*
 * Fills a world with a fixed scene: a camera, two lights, a 5 by 4 board of tiles, a figure and a
 * saucer. Build makes it in one pass, creating each object directly in the world it is given, so
 * nothing is returned. The figure and the saucer are placed by hand over the first and the last
 * tile, so their x and z must follow if the tile layout in the loop changes.
 */
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise;

/// <summary>
/// What the app shows until the game's main scene is wired in: a small lit board with a
/// character stand-in on the start tile and a hovering saucer over the goal.
/// </summary>
public static class PreviewScene
{
    public static void Build(World world)
    {
        var camObj = new GameObject(world, "Main Camera");
        camObj.Transform.Position = new Vec3(-6f, 8f, -8f);
        camObj.Transform.LookAt(new Vec3(0f, 0f, 0.5f));
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.OrthographicSize = 4.2f;
        cam.Background = Color.FromBytes(126, 200, 227);

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vec3(55f, 20f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;
        var ambient = new GameObject(world, "Ambient").AddComponent<Light>();
        ambient.Type = LightType.Ambient;
        ambient.Color = new Color(0.45f, 0.47f, 0.52f);

        var light = new Material(Color.FromBytes(240, 226, 190));
        var dark = new Material(Color.FromBytes(214, 196, 156));
        var start = new Material(Color.FromBytes(120, 200, 120));
        var goal = new Material(Color.FromBytes(250, 200, 80));
        for (var x = 0; x < 5; x++)
        {
            for (var z = 0; z < 4; z++)
            {
                var tile = new GameObject(world, $"Tile {x},{z}");
                // Tile centres are one unit apart and the board is centred on the origin: x from 0
                // to 4 gives -2 to 2, and z from 0 to 3 gives -1.5 to 1.5.
                tile.Transform.Position = new Vec3(x - 2f, -0.2f, z - 1.5f);
                // The two corners are matched before the checker pattern; tile (4, 3) has an odd
                // sum and would otherwise come out dark.
                var m = (x, z) switch
                {
                    (0, 0) => start,
                    (4, 3) => goal,
                    _ => (x + z) % 2 == 0 ? light : dark,
                };
                tile.AddComponent<MeshRenderer>().Set(MeshShape.RoundedBox(new Vec3(0.94f, 0.4f, 0.94f), 0.08f), m);
            }
        }

        var player = new GameObject(world, "Player");
        player.Transform.Position = new Vec3(-2f, 0.45f, -1.5f);
        player.AddComponent<MeshRenderer>().Set(MeshShape.Cylinder(0.28f, 0.5f), new Material(Color.FromBytes(240, 110, 90))).BlobShadow = true;
        // As a child it is placed relative to the body: 0.45 above the body's 0.45 puts the head
        // at height 0.9.
        var head = GameObject.CreateChild(player, "Head");
        head.Transform.LocalPosition = new Vec3(0f, 0.45f, 0f);
        head.AddComponent<MeshRenderer>().Set(MeshShape.Sphere(0.26f), new Material(Color.FromBytes(250, 220, 190)));

        var ufo = new GameObject(world, "UFO");
        ufo.Transform.Position = new Vec3(2f, 1.9f, 1.5f);
        ufo.AddComponent<MeshRenderer>().Set(MeshShape.Torus(0.42f, 0.14f), new Material(Color.FromBytes(150, 160, 180))).BlobShadow = true;
        var dome = GameObject.CreateChild(ufo, "Dome");
        dome.Transform.LocalPosition = new Vec3(0f, 0.1f, 0f);
        dome.AddComponent<MeshRenderer>().Set(MeshShape.Sphere(0.3f), new Material(Color.FromBytes(140, 220, 250)));
    }
}
