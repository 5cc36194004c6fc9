using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Game.Level;

/// <summary>
/// What of the board stands still, so the renderer may bake it: every node's model, until a gate
/// starts to slide. The board is only ever looked at from above, so no bottom is ever seen.
/// </summary>
public sealed partial class SceneSetting
{
    [NonSerialized]
    private readonly List<MeshRenderer> _stillScratch = [];

    /// <summary>Marks the renderers of a node's model as standing still (or not) and the board as seen from above.</summary>
    private void MarkStill(GameObject model, bool still)
    {
        World.RenderScene.UnseenSides = BoxSides.Down;
        _stillScratch.Clear();
        model.GetComponentsInChildren(_stillScratch, includeInactive: true);
        foreach (var mr in _stillScratch)
        {
            mr.Static = still;
        }

        _stillScratch.Clear();
    }
}
