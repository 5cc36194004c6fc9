namespace Stepwise.Engine.Rendering;

/// <summary>Draws a world; the host sets one on <see cref="World.Renderer"/>. Headless worlds have none.</summary>
public interface IRenderer
{
    /// <summary>Draws every camera of the world (render targets first, then the window), called in the frame's draw stage.</summary>
    void Render(World world);

    /// <summary>
    /// Makes <paramref name="texture"/> ready to draw (its file decoded, its pixels uploaded), so
    /// the frame that first shows it costs what later ones do. Nothing is drawn.
    /// </summary>
    void Prepare(Texture2D texture)
    {
    }
}
