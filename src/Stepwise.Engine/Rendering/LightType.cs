namespace Stepwise.Engine.Rendering;

/// <summary>What a <see cref="Light"/> adds to the scene.</summary>
public enum LightType
{
    /// <summary>Parallel rays along the light object's forward axis.</summary>
    Directional,

    /// <summary>Even light from everywhere.</summary>
    Ambient,
}
