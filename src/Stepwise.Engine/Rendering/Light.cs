namespace Stepwise.Engine.Rendering;

/// <summary>
/// A light of the scene. The renderer uses the first active directional light (shining along
/// this object's forward axis) and adds up every active ambient light. With none, a soft light
/// from above and in front is used, so an unlit scene is still readable.
/// </summary>
public sealed class Light : RenderListed<Light>
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    private protected override List<Light> ListIn(RenderScene scene) => scene.Lights;
}
