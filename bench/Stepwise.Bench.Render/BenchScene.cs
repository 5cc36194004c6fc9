/*
 * Defines one scene for two renderers, so that their frame times can be compared. Build makes it
 * out of engine objects in a World, while the bare raylib loop reads the counts, labels,
 * positions, colours and button rectangles and draws them itself. Camera, light, title and font
 * sizes are not shared: the bare loop holds its own copies, so a change to them in Build must be
 * repeated there.
 */
using System.Numerics;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Bench.Render;

/// <summary>The measured scene: 300 lit cubes on a 20×15 grid and a UI screen of 12 labelled rounded buttons and a title.</summary>
internal static class BenchScene
{
    public const int Meshes = 300;
    public const int Buttons = 12;

    /// <summary>
    /// Indexed by button number in both loops, so it needs at least as many entries as Buttons.
    /// </summary>
    public static readonly string[] Labels = ["开始", "选择关卡", "通关时长", "Level 1", "Level 2", "Level 3", "重来", "下一关", "Back", "Run", "Loop ×3", "设置"];

    /// <summary>
    /// Fills rows of 20 along X and centres the grid on the origin: cube 0 lies at (-9.5, 0, -7)
    /// and cube 299 at (9.5, 0, 7).
    /// </summary>
    public static Vector3 CubePosition(int i) => new((i % 20) - 9.5f, 0f, (i / 20) - 7f);

    /// <summary>
    /// The remainders keep the channels within 80–239, 90–239 and 120–239, so the byte casts cannot
    /// overflow. Cube 5 gets (105, 205, 145).
    /// </summary>
    public static Color CubeColor(int i) => Color.FromBytes((byte)(80 + (i * 37 % 160)), (byte)(90 + (i * 53 % 150)), (byte)(120 + (i * 29 % 120)));

    /// <summary>Button rectangles in screen pixels for a 1280×720 window (the engine's canvas scales the same numbers).</summary>
    public static (float X, float Y, float W, float H) ButtonRect(int i) => (40 + ((i % 6) * 205), 560 + ((i / 6) * 75), 190, 60);

    public static void Build(World world)
    {
        var camObj = new GameObject(world, "Camera");
        camObj.Transform.Position = new Vec3(0f, 14f, -14f);
        camObj.Transform.LookAt(Vec3.Zero);
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        // Matches the 16 given to the bare loop's raylib camera, which counts the full height of
        // the view.
        cam.OrthographicSize = 8f;
        new GameObject(world, "Sun").AddComponent<Light>().Transform.EulerAngles = new Vec3(50f, 30f, 0f);
        for (var i = 0; i < Meshes; i++)
        {
            var o = new GameObject(world, $"Cube {i}");
            o.Transform.Position = CubePosition(i);
            o.AddComponent<MeshRenderer>().Set(MeshShape.Cube(0.8f), new Material(CubeColor(i)));
        }

        var canvasObj = new GameObject(world, "Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var title = GameObject.CreateChild(canvasObj, "Title", new RectTransform());
        var titleRt = (RectTransform)title.Transform;
        titleRt.SetAnchors(new Vec2(0.5f, 0.92f));
        titleRt.SizeDelta = new Vec2(1200f, 100f);
        var titleLabel = title.AddComponent<Label>();
        titleLabel.Text = "Stepwise 通关时长 00:42";
        // At 1.5 units a pixel this is the 40 pixels the bare loop draws the title with; the
        // button labels' 40 units become its 26.7.
        titleLabel.FontSize = 60f;
        titleLabel.Alignment = Alignment.MiddleCenter;

        // The canvas scales 1920×1080 to 1280×720 by 2/3: reference units are 1.5 pixels.
        for (var i = 0; i < Buttons; i++)
        {
            var (x, y, w, h) = ButtonRect(i);
            var b = GameObject.CreateChild(canvasObj, $"Button {i}", new RectTransform());
            var rt = (RectTransform)b.Transform;
            // Anchor and pivot are both the top left corner, with Y pointing up, hence the negated
            // y. Button 7 has its pixel corner at (245, 635), which becomes (367.5, -952.5), and
            // its size becomes 285×90.
            rt.SetAnchors(new Vec2(0f, 1f));
            rt.Pivot = new Vec2(0f, 1f);
            rt.AnchoredPosition = new Vec2(x * 1.5f, -y * 1.5f);
            rt.SizeDelta = new Vec2(w * 1.5f, h * 1.5f);
            var image = b.AddComponent<Image>();
            image.Color = Color.FromBytes(250, 150, 30);
            image.CornerRadius = 24f;
            b.AddComponent<Button>().TargetGraphic = image;
            var l = GameObject.CreateChild(b, "Label", new RectTransform());
            ((RectTransform)l.Transform).Stretch();
            var label = l.AddComponent<Label>();
            label.Text = Labels[i];
            label.FontSize = 40f;
            label.Alignment = Alignment.MiddleCenter;
        }
    }
}
