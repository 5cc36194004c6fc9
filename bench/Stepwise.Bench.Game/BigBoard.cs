using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Bench.Game;

/// <summary>
/// Boards of any size for the growth figures: a level template's tiles replaced by a square of
/// plain tiles (a start in one corner, the end in the last place), so the game opens it as it
/// opens any level, with its own models.
/// </summary>
public static class BigBoard
{
    public static int Side(int nodes) => (int)Math.Ceiling(Math.Sqrt(nodes));

    /// <summary>Replaces the tiles of <paramref name="template"/> (its children but the character and the UFO) with <paramref name="nodes"/> new ones.</summary>
    public static void Replace(GameObject template, int nodes)
    {
        var bin = GameObject.CreateTemplate(template.World, "Replaced tiles");
        for (var i = template.ChildCount - 1; i >= 0; i--)
        {
            var child = template.GetChild(i);
            if (child.Name is not ("Player" or "UFO"))
            {
                child.SetParent(bin);
            }
        }

        var side = Side(nodes);
        for (var i = 0; i < nodes; i++)
        {
            var name = i == 0 ? "Start" : i == nodes - 1 ? "End" : "Node";
            var tile = GameObject.CreateChild(template, name);
            tile.Transform.LocalPosition = new Vec3(i % side, 1f, i / side);
        }
    }

    /// <summary>Turns nothing, moves the camera back along its view and widens it until the whole square shows.</summary>
    public static void Frame(Camera camera, int nodes)
    {
        var side = Side(nodes);
        var centre = new Vec3((side - 1) / 2f, 1f, (side - 1) / 2f);
        camera.Orthographic = true;
        camera.OrthographicSize = (side * 0.62f) + 1.5f;
        camera.Transform.Position = centre - (camera.Transform.Forward * (side + 30f));
        camera.FarClip = MathF.Max(camera.FarClip, (side * 3f) + 60f);
    }
}
