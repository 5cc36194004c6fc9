using System.Collections;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Tweening;

namespace Stepwise.Game.Level;

/// <summary>The node events of a walking step: teleporters, counters and the gates they open.</summary>
public sealed partial class SceneSetting
{
    private const float GateOpenHeight = 0.7f;
    private const float GateSeconds = 0.5f;

    private static readonly Vec3 _down = new(0f, -1f, 0f);
    private static readonly WaitForSeconds _halfSecond = new(0.5f);

    /// <summary>
    /// Applies the events of the node walked onto (teleporters, counters, gates; see
    /// <see cref="NodeGrid.ExecuteSceneEvent"/>) and shows them: the counter on the character's
    /// face, the gates sliding open or shut.
    /// </summary>
    public void ExecuteSceneEvent(ref Vec3 playerPos, Vec3 dir, OperatorType curOperator) =>
        _grid.ExecuteSceneEvent(ref playerPos, dir, curOperator);

    void NodeGrid.IView.CounterChanged(int counter) => MainGame.Instance?.SetFace(3, counter);

    // A gate closes back to its own height: a bridge to the floor, a door to the wall it stands in.
    // A sliding gate leaves the baked board for good: baking it again every frame would cost more.
    void NodeGrid.IView.GateMoved(NodeData gate, bool open)
    {
        if (gate.NodeTrans is { IsDestroyed: false } obj)
        {
            MarkStill(obj, still: false);
        }

        MoveGate(gate, open ? GateOpenHeight : gate.Position.Y);
    }

    /// <summary>The longest wait after a walking step on this board: a teleporter's, when it has one.</summary>
    public float LongestWaitAfterWalk
    {
        get
        {
            foreach (var nd in _grid.Nodes)
            {
                if (nd.NodeParam.ContainsKey("Teleporter"))
                {
                    return 1f;
                }
            }

            return 0.5f;
        }
    }

    /// <summary>
    /// Paces a check point of a run: after a walking step it waits 0.5 s, and on a teleporter it
    /// shows the character at <paramref name="playerPos"/> halfway through a 1 s wait. Every other
    /// check point ends at once.
    /// </summary>
    public IEnumerator SceneEvent(CallOption op, Vec3 playerPos, Vec3 dir, OperatorType curOperator)
    {
        _ = dir;
        if (op != CallOption.After || curOperator is not (OperatorType.Forward or OperatorType.Back) || _player is null)
        {
            return Routines.Empty;
        }

        // Where the walk left the character on screen, not the logical position. Only a
        // teleporter needs a routine of its own; every other walk shares one wait.
        var nd = FindNodeData(_player.Transform.LocalPosition + _down);
        return nd is not null && nd.NodeParam.ContainsKey("Teleporter") ? Teleport(playerPos) : _halfSecond;
    }

    private IEnumerator Teleport(Vec3 playerPos)
    {
        yield return _halfSecond;
        if (_player is null)
        {
            yield break;
        }

        _player.StopTweens(complete: false);
        _player.Transform.LocalPosition = playerPos;
        yield return _halfSecond;
    }

    /// <summary>An integer parameter: optional sign and digits, blanks around allowed; anything else reads as 0.</summary>
    public static int ReadInt(string text) => NodeGrid.ReadInt(text);

    private static void MoveGate(NodeData gate, float height)
    {
        if (gate.NodeTrans is { IsDestroyed: false } obj)
        {
            obj.Transform.SlideAxisTo(Axis.Y, height, GateSeconds);
        }
    }
}
