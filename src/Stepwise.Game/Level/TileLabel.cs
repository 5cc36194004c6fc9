using System.Numerics;

namespace Stepwise.Game.Level;

/// <summary>
/// What a special tile does, shown on the tile: the counter change ("+2", "−1"), the count that
/// opens a gate ("3"), or a teleporter's arrow ("▲" sends, "▼" lands; a pad and the pad it sends
/// to share a colour). Digits lie flat on the tile, turned to the main camera's heading and
/// stretched against its tilt, so from the board's camera they read upright and unsquashed.
/// </summary>
public sealed class TileLabel : Component
{
    /// <summary>A teleporter that sends the character to another pad.</summary>
    public const string Sends = "\u25B2";

    /// <summary>A teleporter the character lands on.</summary>
    public const string Lands = "\u25BC";

    private const float MaxTextWidth = 0.62f;
    private const float ArrowHover = 0.38f;

    // The board camera's usual heading and tilt, for when no camera is in the scene.
    private static readonly Vec3 _defaultView = Vec3.Transform(Vec3.UnitZ, EulerAngles.ToQuaternion(new Vec3(35f, 45f, 0f)));

    private string _text = string.Empty;
    private Color _color = Color.White;
    private GameObject? _face;
    private Vec3 _appliedView = new(float.NaN);

    /// <summary>What the label shows, with "−" (U+2212) as its minus sign.</summary>
    public string Text => _text;

    public Color Color => _color;

    /// <summary>The object the flat text is built under; turned toward the camera each frame it moves.</summary>
    public GameObject? Face => _face;

    /// <summary>
    /// Builds a label as the last child of <paramref name="node"/>, standing on the tile top at
    /// <paramref name="top"/> (node space). A teleporter's arrow carries <paramref name="pairMarks"/>
    /// rings round its stem, the same number on a pad and the pad it sends to, so pairs are told
    /// apart by shape as well as by colour.
    /// </summary>
    public static TileLabel Create(GameObject node, string text, Color color, float top, int pairMarks = 0)
    {
        var obj = GameObject.CreateChild(node, "Label");
        obj.Transform.LocalPosition = new Vec3(0f, top, 0f);
        var label = obj.AddComponent<TileLabel>();
        label._text = text;
        label._color = color;
        var material = new Material(color);
        if (text is Sends or Lands)
        {
            label.BuildArrow(text == Sends, material, pairMarks);
        }
        else
        {
            label._face = GameObject.CreateChild(obj, "Face");
            TileGlyphs.Build(label._face, text, material, MaxTextWidth);
            label.FaceCamera();
        }

        return label;
    }

    /// <summary>Turns the flat text toward the main camera if the camera has moved since the last time.</summary>
    public void FaceCamera()
    {
        if (_face is null)
        {
            return;
        }

        var camera = World.RenderScene.MainCamera;
        var view = camera is null ? _defaultView : camera.Transform.Forward;
        if (view == _appliedView)
        {
            return;
        }

        _appliedView = view;
        var flat = MathF.Sqrt((view.X * view.X) + (view.Z * view.Z));
        var yaw = flat > 1e-4f ? MathF.Atan2(view.X, view.Z) : 0f;
        _face.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);

        // Seen from a tilted camera the tile's depth shrinks by the sine of the tilt; stretch it back.
        var drop = Math.Clamp(-view.Y / view.Length(), 0.5f, 1f);
        _face.Transform.LocalScale = new Vec3(1f, 1f, 1f / drop);
    }

    protected override void Update() => FaceCamera();

    /// <summary>Rings round the teleporter arrow's stem that tell its pair.</summary>
    public int PairMarks { get; private set; }

    private void BuildArrow(bool sends, Material material, int pairMarks)
    {
        PairMarks = pairMarks;
        // An arrow over the pad: up and away, or down and in.
        var arrow = GameObject.CreateChild(GameObject, "Arrow");
        arrow.Transform.LocalPosition = new Vec3(0f, ArrowHover, 0f);
        if (!sends)
        {
            arrow.Transform.LocalEulerAngles = new Vec3(180f, 0f, 0f);
        }

        arrow.AddComponent<MeshRenderer>().Set(MeshShape.Cone(0.2f, 0.32f), material);
        var stem = GameObject.CreateChild(arrow, "Stem");
        stem.Transform.LocalPosition = new Vec3(0f, -0.22f, 0f);
        stem.AddComponent<MeshRenderer>().Set(MeshShape.Cylinder(0.08f, 0.18f), material);
        for (var i = 0; i < pairMarks; i++)
        {
            // Down the stem below the cone (wider than the cone, so the board camera looking down sees them past it).
            var ring = GameObject.CreateChild(arrow, "Ring" + (i + 1).ToString(CultureInfo.InvariantCulture));
            ring.Transform.LocalPosition = new Vec3(0f, -0.21f - (i * 0.08f), 0f);
            ring.AddComponent<MeshRenderer>().Set(MeshShape.Torus(0.22f, 0.035f), material);
        }
    }
}
