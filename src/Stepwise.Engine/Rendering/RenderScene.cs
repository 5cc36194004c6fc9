namespace Stepwise.Engine.Rendering;

/// <summary>
/// What a renderer draws: the cameras, lights and mesh renderers that are active in the scene,
/// kept up to date as they are shown and hidden, so drawing never walks the object tree.
/// </summary>
public sealed class RenderScene
{
    /// <summary>Active mesh renderers, in the order they became active.</summary>
    public List<MeshRenderer> MeshRenderers { get; } = [];

    /// <summary>Active cameras, in the order they became active.</summary>
    public List<Camera> Cameras { get; } = [];

    public List<Light> Lights { get; } = [];

    /// <summary>Sides of static boxes that no camera of this scene ever sees (a board looked at only from above: <see cref="BoxSides.Down"/>).</summary>
    public BoxSides UnseenSides { get; set; }

    /// <summary>The active camera marked main, else the first active camera without a target texture.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c.IsMain)
                {
                    return c;
                }

                if (fallback is null && c.TargetTexture is null)
                {
                    fallback = c;
                }
            }

            return fallback;
        }
    }
}
