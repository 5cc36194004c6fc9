namespace Stepwise.Engine.Rendering;

/// <summary>
/// Draws a built-in mesh at its object's transform with a material. Objects flagged with
/// <see cref="BlobShadow"/> throw a soft round shadow on the surfaces below them.
/// </summary>
public sealed class MeshRenderer : RenderListed<MeshRenderer>
{
    public MeshShape Shape { get; set; } = MeshShape.Cube();

    public Material Material { get; set; } = new();

    /// <summary>Throws a soft round shadow straight down onto what lies below.</summary>
    public bool BlobShadow { get; set; }

    /// <summary>Shadow radius in world units; 0 takes it from the shape's footprint and the object's scale.</summary>
    public float BlobShadowRadius { get; set; }

    /// <summary>
    /// Promises that this mesh stays where it is, as it is, while it is shown. The renderer may then
    /// bake it with the scene's other static meshes into a few meshes, leaving out the faces of boxes
    /// that nothing can see (see <see cref="BoxFaces"/>). A static mesh that changes anyway is baked
    /// again, at a cost; clear the flag before moving one.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>For a static box: how far in front of one of its faces another static box that covers it still hides it.</summary>
    public float HiddenWithin { get; set; }

    /// <summary>Sets shape and material in one call: <c>obj.AddComponent&lt;MeshRenderer&gt;().Set(MeshShape.Sphere(), red)</c>.</summary>
    public MeshRenderer Set(MeshShape shape, Material material)
    {
        Shape = shape;
        Material = material;
        return this;
    }

    private protected override List<MeshRenderer> ListIn(RenderScene scene) => scene.MeshRenderers;
}
