namespace Stepwise.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture multiplied by it, and whether the scene's
/// light shades it. Renderers share a material by reference (changing it changes them all);
/// cloning an object tree gives the clone its own copies. Scene files store it as
/// <c>{ "Color": "#RRGGBB", "Texture": { "$asset": "Textures/wood" }, "Lit": false }</c>.
/// </summary>
[Serializable]
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture2D? texture = null)
    {
        Color = color;
        Texture = texture;
    }

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>False draws the plain colour (for glows, beams and markers).</summary>
    public bool Lit { get; set; } = true;
}
