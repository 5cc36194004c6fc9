using Stepwise.Engine.Maths;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Game.Level;

/// <summary>
/// One drawn piece of a node, character or UFO model, written in model files as plain values
/// (shape, size, colour) and turned into the engine's mesh renderer when the model enters the
/// scene. Scene files cannot hold the renderer's shape and material values themselves.
/// </summary>
public sealed class ModelPart : Component
{
    private MeshKind _kind = MeshKind.Cube;
    private Vec3 _size = Vec3.One;
    private float _radius;
    private Color _color = Color.White;
    private bool _lit = true;
    private bool _shadow;

    public MeshKind Kind
    {
        get => _kind;
        set => _kind = value;
    }

    /// <summary>Box extents; for round shapes x is the diameter and y the height.</summary>
    public Vec3 Size
    {
        get => _size;
        set => _size = value;
    }

    /// <summary>Corner radius of a rounded box; tube radius of a torus.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool Lit
    {
        get => _lit;
        set => _lit = value;
    }

    /// <summary>Throws a soft round shadow on what lies below.</summary>
    public bool Shadow
    {
        get => _shadow;
        set => _shadow = value;
    }

    protected override void Created()
    {
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Shape = new MeshShape(_kind, _size, _radius);
        renderer.Material = new Material(_color) { Lit = _lit };
        renderer.BlobShadow = _shadow;
    }
}
