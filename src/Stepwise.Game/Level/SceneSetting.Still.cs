namespace Stepwise.Game.Level;

/// <summary>
/// What of the board stands still, so the renderer may bake it: the tile models say so in their
/// files ("Static"), and a gate leaves the baked board when it starts to slide.
/// </summary>
public sealed partial class SceneSetting
{
    [NonSerialized]
    private readonly List<MeshRenderer> _stillScratch = [];

    /// <summary>Marks the renderers under <paramref name="model"/> as standing still, or not.</summary>
    private void MarkStill(GameObject model, bool still)
    {
        _stillScratch.Clear();
        model.GetComponentsInChildren(_stillScratch, includeInactive: true);
        foreach (var mr in _stillScratch)
        {
            mr.Static = still;
        }

        _stillScratch.Clear();
    }
}
