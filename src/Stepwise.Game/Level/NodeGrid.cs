using NodeData = Stepwise.Game.Level.SceneSetting.NodeData;

namespace Stepwise.Game.Level;

/// <summary>
/// A level's board as the run rules see it, with no scene behind it: the nodes by grid key, the
/// counter and which gates are open. The level builds it from its objects and shows what its
/// events do; the dry run, the level checker and the benches use it on its own.
/// </summary>
public sealed class NodeGrid
{
    private static readonly Vec3 _down = new(0f, -1f, 0f);

    private readonly List<NodeData> _node = [];
    private readonly Dictionary<Vec3i, NodeData> _nodeDatas = [];
    private readonly HashSet<NodeData> _open = new(ReferenceEqualityComparer.Instance);

    // Gate nodes with their values, in node order.
    private readonly List<(NodeData Node, int Value)> _conditionNodes = [];

    /// <summary>What a walk's events do, for a level that shows them; null for a board of its own.</summary>
    public interface IView
    {
        void CounterChanged(int counter);

        void GateMoved(NodeData gate, bool open);
    }

    /// <summary>Shown the events of every walk; null shows nothing.</summary>
    public IView? View { get; set; }

    /// <summary>Every node in the order it was added, also those sharing a grid key with an earlier one.</summary>
    public IReadOnlyList<NodeData> Nodes => _node;

    /// <summary>The counter that counter nodes change.</summary>
    public int ConditionNumber { get; private set; }

    /// <summary>Adds a node; the first node on a grid key is the one the rules find there.</summary>
    public void Add(NodeData nd)
    {
        _node.Add(nd);
        _nodeDatas.TryAdd(nd.Position, nd);
        if (nd.NodeParam.TryGetValue("CalcCondition", out var c))
        {
            _conditionNodes.Add((nd, ReadInt(c)));
        }
    }

    /// <summary>Removes every node and resets the counter and the gates.</summary>
    public void Clear()
    {
        _node.Clear();
        _nodeDatas.Clear();
        _conditionNodes.Clear();
        Reset();
    }

    /// <summary>The board as it was before any run: counter 0, every gate closed.</summary>
    public void Reset()
    {
        ConditionNumber = 0;
        _open.Clear();
    }

    /// <summary>The same nodes on a board of its own, as before any run, showing nothing.</summary>
    public NodeGrid Copy()
    {
        var copy = new NodeGrid();
        foreach (var nd in _node)
        {
            copy.Add(nd);
        }

        return copy;
    }

    /// <summary>The node on the grid key of <paramref name="v"/>, or null.</summary>
    public NodeData? FindNodeData(Vec3 v) => _nodeDatas.GetValueOrDefault(SceneSetting.Convert(v));

    /// <summary>True for the first node on its grid key.</summary>
    public bool IsGridNode(NodeData nd) => _nodeDatas.TryGetValue(nd.Position, out var first) && ReferenceEquals(first, nd);

    /// <summary>False for a node a gate event has opened: it neither blocks nor carries the character.</summary>
    public bool HasEnabled(NodeData nd) => !_open.Contains(nd);

    /// <summary>
    /// Applies the events of the node walked onto: a teleporter moves <paramref name="playerPos"/>
    /// to the first other "Teleporter=1" node, a counter node changes the counter, and every gate
    /// opens while its value equals the counter and closes otherwise. Turns have no events.
    /// </summary>
    public void ExecuteSceneEvent(ref Vec3 playerPos, Vec3 dir, OperatorType curOperator)
    {
        if (curOperator is not (OperatorType.Forward or OperatorType.Back))
        {
            return;
        }

        var nd = FindNodeData(playerPos + _down);
        if (nd is not null && nd.NodeParam.ContainsKey("Teleporter") && Teleporter(nd) is { } target)
        {
            playerPos = target.Position.ToVec3() + Vec3.UnitY;
            if (Log.InfoEnabled)
            {
                Log.Info("传送到:" + LogText.Vec(playerPos));
            }
        }

        if (Log.InfoEnabled)
        {
            Log.Info(LogText.Vec(playerPos) + ":" + LogText.Vec(dir) + ":" + curOperator.ToString());
        }

        // The counter node is the one walked onto, also when it sent the character elsewhere.
        if (nd is not null)
        {
            if (nd.NodeParam.TryGetValue("Plus", out var plus))
            {
                var value = ReadInt(plus);
                ConditionNumber += value;
                View?.CounterChanged(ConditionNumber);
                if (Log.InfoEnabled)
                {
                    Log.Info($"加  {value} 当前值:" + ConditionNumber.ToString(CultureInfo.InvariantCulture));
                }
            }
            else if (nd.NodeParam.TryGetValue("Minus", out var minus))
            {
                var value = ReadInt(minus);
                ConditionNumber -= value;
                View?.CounterChanged(ConditionNumber);
                if (Log.InfoEnabled)
                {
                    Log.Info($"减 {value} 当前值:" + ConditionNumber.ToString(CultureInfo.InvariantCulture));
                }
            }
        }

        for (var i = 0; i < _conditionNodes.Count; i++)
        {
            var (gate, value) = _conditionNodes[i];
            var open = _open.Contains(gate);
            if (value == ConditionNumber && !open)
            {
                _open.Add(gate);
                View?.GateMoved(gate, true);
            }
            else if (value != ConditionNumber && open)
            {
                _open.Remove(gate);
                View?.GateMoved(gate, false);
            }
        }
    }

    /// <summary>An integer parameter: optional sign and digits, blanks around allowed; anything else reads as 0.</summary>
    public static int ReadInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // The first grid node marked "Teleporter=1" other than the one walked onto.
    private NodeData? Teleporter(NodeData from)
    {
        foreach (var nd in _node)
        {
            if (!ReferenceEquals(nd, from) && nd.NodeParam.TryGetValue("Teleporter", out var v) && v == "1" && IsGridNode(nd))
            {
                return nd;
            }
        }

        return null;
    }
}
