namespace Stepwise.Game.Extras;

/// <summary>
/// Shows each level's best stars on its item of the level selection, every time the selection
/// is shown. Item k is level k, as the selection's own taps count them; an item's "bg_yx/Stars"
/// row is shown only when the level has a rating.
/// </summary>
public sealed class LevelStars : Component
{
    /// <summary>Path of the stars row under a level item.</summary>
    public const string RowPath = "bg_yx/Stars";

    protected override void Shown() => Refresh();

    /// <summary>Sets every item's stars from the settings store.</summary>
    public void Refresh()
    {
        if (MainUI.Instance?.PageItem?.GameObject is not { } pages)
        {
            return;
        }

        for (var k = 0; k < pages.ChildCount; k++)
        {
            StarRating.Show(pages.GetChild(k).Find(RowPath), StarRating.Best(World, k));
        }
    }
}
