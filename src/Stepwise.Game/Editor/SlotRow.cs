namespace Stepwise.Game.Editor;

/// <summary>
/// Lays the empty slots of the slot row out at the program strip's pitch, each as wide as a
/// one-slot block, so that every block the strip places sits exactly over its slots. Runs after
/// every frame's updates, so slots added by the level set-up line up before they are drawn.
/// </summary>
public sealed class SlotRow : Component
{
    protected override void AfterUpdate() => Layout();

    /// <summary>Places every slot now.</summary>
    public void Layout()
    {
        var strip = ExecuteOperatorList.Instance;
        var pitch = strip?.Pitch ?? ExecuteOperatorList.SlotSize;
        var width = strip?.BlockWidth(1) ?? ExecuteOperatorList.SlotSize;
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            if (GameObject.GetChild(i).Transform is RectTransform rt)
            {
                rt.SetAnchors(new Vec2(0f, 1f));
                rt.Pivot = new Vec2(0f, 1f);
                rt.AnchoredPosition = new Vec2(pitch * i, 0f);
                rt.Size = new Vec2(width, ExecuteOperatorList.SlotSize);
            }
        }
    }
}
