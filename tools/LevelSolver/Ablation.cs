using Stepwise.Game.Level;
using Stepwise.LevelMaker;
using NodeData = Stepwise.Game.Level.SceneSetting.NodeData;

namespace Stepwise.LevelSolver;

/// <summary>
/// A level's board with one of its ideas taken away, for the game's own run rules to judge:
/// teleporters act as plain ground, counter tiles act as plain ground (the counter stays 0), or
/// gates stay as the level opens them (closed: ground where they are floor, a wall where they
/// stand in the way). The nodes keep their names and places; only the parameters the rules act
/// on are left out.
/// </summary>
public static class Ablation
{
    /// <summary>The parameters that carry <paramref name="idea"/> on a node.</summary>
    public static string[] Parameters(LevelIdea idea) => idea switch
    {
        LevelIdea.Teleporter => ["Teleporter"],
        LevelIdea.Counter => ["Plus", "Minus"],
        LevelIdea.Gate => ["CalcCondition"],
        _ => throw new ArgumentOutOfRangeException(nameof(idea), idea, "loops and star blocks are taken from the palette, not the board"),
    };

    /// <summary>True when some node of <paramref name="grid"/> carries <paramref name="idea"/>.</summary>
    public static bool Has(NodeGrid grid, LevelIdea idea)
    {
        var keys = Parameters(idea);
        foreach (var nd in grid.Nodes)
        {
            if (Array.Exists(keys, nd.NodeParam.ContainsKey))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A board of its own with the nodes of <paramref name="grid"/>, <paramref name="idea"/>'s parameters left out.</summary>
    public static NodeGrid Without(NodeGrid grid, LevelIdea idea)
    {
        var keys = Parameters(idea);
        var copy = new NodeGrid();
        foreach (var nd in grid.Nodes)
        {
            if (!Array.Exists(keys, nd.NodeParam.ContainsKey))
            {
                copy.Add(nd);
                continue;
            }

            var param = new Dictionary<string, string>(nd.NodeParam, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                param.Remove(k);
            }

            copy.Add(new NodeData { Name = nd.Name, NodeParam = param, NodeTrans = nd.NodeTrans, Position = nd.Position });
        }

        return copy;
    }
}
