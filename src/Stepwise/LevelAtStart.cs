using Stepwise.Engine.Scene;
using Stepwise.Game.Game;

namespace Stepwise;

/// <summary>
/// Opens one level on the first frame, once the game has shown its start screen, the way the
/// level selection opens a level; then removes itself.
/// </summary>
internal sealed class LevelAtStart : Component
{
    /// <summary>The level's index in the level table (0 is shown as level 1).</summary>
    public int Index { get; set; }

    protected override void Update()
    {
        GameObject.Destroy(GameObject);
        if (MainGame.Instance is not { } game)
        {
            return;
        }

        game.MainUi?.StartPanel?.SetActive(false);
        game.OpenLevelFromSelection(Index);
    }
}
