namespace Stepwise.Engine.Rendering;

/// <summary>Draws a world; the host sets one on <see cref="World.Renderer"/>. Headless worlds have none.</summary>
public interface IRenderer
{
    /// <summary>Draws every camera of the world (render targets first, then the window), called in the frame's draw stage.</summary>
    void Render(World world);
}
