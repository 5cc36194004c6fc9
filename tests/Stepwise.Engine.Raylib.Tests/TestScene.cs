/*
 * Sets up in code the scene that window tests draw and then check pixel by pixel. Build fills a
 * world with a camera, two lights, a ground, a cube and a sphere, and hands back the camera so a
 * test can adjust it. AddButton puts a separate UI layer into a world and returns the button, from
 * which a caller can reach the canvas as the parent object. Both only create objects, so the
 * caller still has to run a host on the same world to see them.
 */
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>The window tests' scene: a lit red cube left of centre and a blue sphere at +x on a pale ground, seen from the front.</summary>
public static class TestScene
{
    public static readonly Color Background = Color.FromBytes(40, 40, 48);

    public static Camera Build(World world, bool orthographic = true)
    {
        var camObj = new GameObject(world, "Main Camera");
        camObj.Transform.Position = new Vec3(0f, 2.5f, -10f);
        // The view drops 2 units over a distance of 10, about 11 degrees, and runs along +z, which
        // puts -x on the left of the picture.
        camObj.Transform.LookAt(new Vec3(0f, 0.5f, 0f));
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3f;
        cam.Background = Background;

        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vec3(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.8f;
        var ambient = new GameObject(world, "Ambient").AddComponent<Light>();
        ambient.Type = LightType.Ambient;
        ambient.Color = new Color(0.35f, 0.35f, 0.4f);

        var ground = new GameObject(world, "Ground");
        ground.AddComponent<MeshRenderer>().Set(MeshShape.Plane(12f, 6f), new Material(Color.FromBytes(200, 200, 190)));

        var cube = new GameObject(world, "Cube");
        // The height is half the cube's 1.2 edge, so it stands on the ground at y = 0.
        cube.Transform.Position = new Vec3(-2f, 0.6f, 0f);
        cube.Transform.EulerAngles = new Vec3(0f, 30f, 0f);
        var cr = cube.AddComponent<MeshRenderer>().Set(MeshShape.Cube(1.2f), new Material(Color.FromBytes(220, 40, 40)));
        cr.BlobShadow = true;

        var sphere = new GameObject(world, "Sphere");
        sphere.Transform.Position = new Vec3(2f, 1.2f, 0f);
        var sr = sphere.AddComponent<MeshRenderer>().Set(MeshShape.Sphere(0.7f), new Material(Color.FromBytes(40, 80, 230)));
        sr.BlobShadow = true;
        return cam;
    }

    /// <summary>
    /// UiWindowTests recognises the button by red over 220, green between 120 and 180 and blue
    /// under 70, so a new colour must stay within those limits or change them too.
    /// </summary>
    public static readonly Color ButtonColor = Color.FromBytes(250, 150, 30);

    /// <summary>A screen canvas with one rounded orange button near the bottom, labelled "通关时长".</summary>
    public static Button AddButton(World world, string label = "通关时长")
    {
        var canvasObj = new GameObject(world, "Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        var buttonObj = GameObject.CreateChild(canvasObj, "Button", new RectTransform());
        var rt = (RectTransform)buttonObj.Transform;
        // With one point for an anchor, SizeDelta is the button's whole size; 0.15 is measured
        // from the bottom, so in a 720 pixel high window the centre lies 612 pixels down.
        rt.SetAnchors(new Vec2(0.5f, 0.15f));
        rt.SizeDelta = new Vec2(420f, 130f);
        var image = buttonObj.AddComponent<Image>();
        image.Color = ButtonColor;
        image.CornerRadius = 40f;
        var button = buttonObj.AddComponent<Button>();
        button.TargetGraphic = image;
        button.NormalColor = Color.White;
        var labelObj = GameObject.CreateChild(buttonObj, "Label", new RectTransform());
        ((RectTransform)labelObj.Transform).Stretch();
        var text = labelObj.AddComponent<Label>();
        text.Text = label;
        text.FontSize = 64f;
        text.Alignment = Alignment.MiddleCenter;
        text.Color = Color.White;
        return button;
    }
}
