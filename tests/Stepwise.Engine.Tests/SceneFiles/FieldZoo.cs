/*
 * Gives the scene file tests a component whose fields cover numbers, enums, vectors, colours,
 * lists, nested objects, object references and assets. The loader fills the private fields by
 * their own names, and the read-only properties let a test see what arrived. Initial values differ
 * from those in the test files, so an unread field shows up.
 */
using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

// Fields set only by scene files, as a game component's editor-set fields are.
#pragma warning disable CS0649

namespace Stepwise.Engine.Tests.SceneFiles;

public enum Step
{
    Forward,
    Back,
    /// <summary>
    /// Scene texts name this member by its exact spelling, so a rename here must be made in them
    /// too.
    /// </summary>
    TrunRight,
}

[Serializable]
public sealed class Spawn
{
    public string Name = string.Empty;
    public Vec3i Cell;
    public List<float> Delays = [];
}

/// <summary>A component with one field of every kind a scene file holds.</summary>
internal sealed class FieldZoo : Component
{
    public float Speed = 1f;

    private int _maxStep = 4;
    private List<Step> _operators = [];
    private GameObject? _mainObj;
    private Image? _icon;
    /// <summary>
    /// Declared as the base type, so on an object with both an Image and a Label the reference's
    /// "component" key picks which one is stored.
    /// </summary>
    private Graphic? _anyGraphic;
    private RectTransform? _rect;
    private Vec3 _offset;
    private Vec2 _size;
    private Color _tint = Color.White;
    private string? _title;
    private float[] _weights = [];
    private Vec3i _key;
    private bool _loop;
    private Spawn? _spawn;
    private List<GameObject> _targets = [];
    private Texture2D? _texture;
    private TextAsset? _notes;
    private GameObject? _template;
    private RenderTexture? _target;

    /// <summary>
    /// Kept out of saved files: a test sets 99, saves and reloads, and expects 7 again.
    /// </summary>
    [NonSerialized]
    private int _runtimeCounter = 7;

    public int Lives { get; set; } = 3;

    public int MaxStep => _maxStep;

    public IReadOnlyList<Step> Operators => _operators;

    public GameObject? MainObj => _mainObj;

    public Image? Icon => _icon;

    public Graphic? AnyGraphic => _anyGraphic;

    public RectTransform? Rect => _rect;

    public Vec3 Offset => _offset;

    public Vec2 Size => _size;

    public Color Tint => _tint;

    public string? Title => _title;

    public float[] Weights => _weights;

    public Vec3i Key => _key;

    public bool Loop => _loop;

    public Spawn? Spawn => _spawn;

    public List<GameObject> Targets => _targets;

    public Texture2D? Texture => _texture;

    public TextAsset? Notes => _notes;

    public GameObject? Template => _template;

    public RenderTexture? Target => _target;

    public int RuntimeCounter
    {
        get => _runtimeCounter;
        set => _runtimeCounter = value;
    }
}
