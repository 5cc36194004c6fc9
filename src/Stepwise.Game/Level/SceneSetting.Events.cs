using System.Collections;
using System.Globalization;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Tweening;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Game;

namespace Stepwise.Game.Level;

/// <summary>The node events of a walking step: teleporters, counters and the gates they open.</summary>
public sealed partial class SceneSetting
{
    private const float GateOpenHeight = 0.7f;
    private const float GateClosedHeight = 1f;
    private const float GateSeconds = 0.5f;

    private static readonly Vec3 _down = new(0f, -1f, 0f);
    private static readonly WaitForSeconds _halfSecond = new(0.5f);

    // Gate nodes with their values, in child order; parsed once when the grid is built.
    private List<(NodeData Node, int Value)> _conditionNodes = [];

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
        if (nd is not null && nd.NodeParam.ContainsKey("Teleporter"))
        {
            foreach (var target in FindNodeData("Teleporter", "1"))
            {
                if (!ReferenceEquals(target, nd))
                {
                    playerPos = target.Position.ToVec3() + Vec3.UnitY;
                    Log.Info("传送到:" + LogText.Vec(playerPos));
                    break;
                }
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
                _conditionNumber += value;
                MainGame.Instance?.SetFace(3, _conditionNumber);
                Log.Info($"加  {value} 当前值:" + _conditionNumber.ToString(CultureInfo.InvariantCulture));
            }
            else if (nd.NodeParam.TryGetValue("Minus", out var minus))
            {
                var value = ReadInt(minus);
                _conditionNumber -= value;
                MainGame.Instance?.SetFace(3, _conditionNumber);
                Log.Info($"减 {value} 当前值:" + _conditionNumber.ToString(CultureInfo.InvariantCulture));
            }
        }

        for (var i = 0; i < _conditionNodes.Count; i++)
        {
            var (gate, value) = _conditionNodes[i];
            var open = !HasEnabled(gate);
            if (value == _conditionNumber && !open)
            {
                _disabledNodeData.Add(gate);
                MoveGate(gate, GateOpenHeight);
            }
            else if (value != _conditionNumber && open)
            {
                _disabledNodeData.Remove(gate);
                MoveGate(gate, GateClosedHeight);
            }
        }
    }

    /// <summary>The longest wait after a walking step on this board: a teleporter's, when it has one.</summary>
    public float LongestWaitAfterWalk
    {
        get
        {
            foreach (var nd in _node)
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
    public static int ReadInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static void MoveGate(NodeData gate, float height)
    {
        if (gate.NodeTrans is { IsDestroyed: false } obj)
        {
            obj.Transform.SlideAxisTo(Axis.Y, height, GateSeconds);
        }
    }

    private void CollectConditionNodes()
    {
        _conditionNodes = [];
        foreach (var nd in _node)
        {
            if (nd.NodeParam.TryGetValue("CalcCondition", out var c))
            {
                _conditionNodes.Add((nd, ReadInt(c)));
            }
        }
    }
}
