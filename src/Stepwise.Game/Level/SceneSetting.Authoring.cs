namespace Stepwise.Game.Level;

/// <summary>What the level editor offers as buttons on a loaded level; the game itself never calls these.</summary>
public sealed partial class SceneSetting
{
    /// <summary>Adds an empty node "Node" as the last child of the level root.</summary>
    public GameObject CreateNode() => GameObject.CreateChild(GameObject, "Node");

    /// <summary>Adds an empty "Teleporter,Group=1" as the last child of the level root.</summary>
    public GameObject CreateTeleporter() => GameObject.CreateChild(GameObject, "Teleporter,Group=1");

    /// <summary>Snaps every direct child of the level root onto the grid.</summary>
    public void Fix()
    {
        var root = GameObject;
        for (var i = 0; i < root.ChildCount; i++)
        {
            var t = root.GetChild(i).Transform;
            t.LocalPosition = Convert(t.LocalPosition).ToVec3();
        }
    }
}
