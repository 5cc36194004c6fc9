using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Rendering;

/// <summary>
/// A light of the scene. The renderer uses the first active directional light (shining along
/// this object's forward axis) and adds up every active ambient light. With none, a soft light
/// from above and in front is used, so an unlit scene is still readable.
/// </summary>
public sealed class Light : Component
{
    private bool _registered;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    protected internal override void Shown()
    {
        if (!_registered)
        {
            _registered = true;
            World.RenderScene.Lights.Add(this);
        }
    }

    protected internal override void Hidden()
    {
        if (_registered)
        {
            _registered = false;
            World.RenderScene.Lights.Remove(this);
        }
    }

    protected internal override Component CloneShallow()
    {
        var c = (Light)base.CloneShallow();
        c._registered = false;
        return c;
    }
}
