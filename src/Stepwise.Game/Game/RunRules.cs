namespace Stepwise.Game.Game;

/// <summary>
/// The run rules on a bare board: the dry run and the game's standard check, with no scene, no
/// world and no frame. The game's own dry run, the level checker, the benches and the tests all
/// come here; the timed run paces the same move rule and the same check with its sequences.
/// </summary>
public static class RunRules
{
    private static readonly Vec3 _down = new(0f, -1f, 0f);

    /// <summary>The result of <paramref name="program"/>'s step list on <paramref name="grid"/> from <paramref name="pos"/> facing <paramref name="angle"/> degrees, by the standard rules.</summary>
    public static ResultState DryRun(NodeGrid grid, ProgramStrip program, Vec3 pos, float angle) =>
        DryRun(grid, program.Steps, ref pos, angle);

    /// <summary>The standard dry run of <paramref name="ops"/>, leaving the final logical position in <paramref name="pos"/>. The grid's counter and gates change as in a timed run.</summary>
    public static ResultState DryRun(NodeGrid grid, IReadOnlyList<IOperatorStep> ops, ref Vec3 pos, float angle) =>
        DryRun(grid, ops, null, ref pos, angle);

    /// <summary>The dry run with the check <paramref name="check"/> (the standard rules when null).</summary>
    public static ResultState DryRun(NodeGrid grid, IReadOnlyList<IOperatorStep> ops, MainGame.Check? check, ref Vec3 pos, float angle)
    {
        var curDir = MainGame.Rotation(Vec3.UnitZ, angle);
        var n = ops.Count;
        for (var index = 0; ;)
        {
            if (index >= n)
            {
                return Judge(grid, check, CallOption.Final, pos, curDir, n - 1, ops);
            }

            var r = Judge(grid, check, CallOption.Before, pos, curDir, index, ops);
            if (r != ResultState.None)
            {
                return r;
            }

            var ot = ops[index].Operator;
            MainGame.ExecuteOperator(ref pos, ref curDir, ot);
            grid.ExecuteSceneEvent(ref pos, curDir, ot);
            r = Judge(grid, check, CallOption.After, pos, curDir, index, ops);
            index++;
            if (r != ResultState.None)
            {
                return r;
            }
        }
    }

    /// <summary>The game's rules: win on "End", fall onto nothing or an open gate, bump into a node, program used up.</summary>
    public static ResultState CheckStandard(NodeGrid grid, CallOption op, Vec3 pos, Vec3 curDir, int curStep, IReadOnlyList<IOperatorStep> ops)
    {
        if (ops.Count == 0)
        {
            Log.Info("空操作");
            return ResultState.NoStepFail;
        }

        switch (op)
        {
            case CallOption.Final:
                return ResultState.NoStepFail;
            case CallOption.After:
                {
                    var nd = grid.FindNodeData(pos + _down);
                    if (nd is not null && grid.HasEnabled(nd))
                    {
                        if (nd.Name == "End")
                        {
                            // The line is built only when it is kept: a run's last frame builds nothing.
                            if (Log.InfoEnabled)
                            {
                                Log.Info("胜利:" + LogText.Vec(pos));
                            }

                            return ResultState.Win;
                        }

                        return ResultState.None;
                    }

                    if (Log.InfoEnabled)
                    {
                        Log.Info("掉落:" + LogText.Vec(pos));
                    }

                    return ResultState.FallFail;
                }

            case CallOption.Before:
                {
                    Vec3 target;
                    switch (ops[curStep].Operator)
                    {
                        case OperatorType.Forward:
                            target = pos + curDir;
                            break;
                        case OperatorType.Back:
                            target = pos - curDir;
                            break;
                        default:
                            return ResultState.None;
                    }

                    // The test is at the character's own height: a node there stands in the way.
                    var nd = grid.FindNodeData(target);
                    return nd is not null && grid.HasEnabled(nd) ? ResultState.BarrierFail : ResultState.None;
                }

            default:
                return ResultState.None;
        }
    }

    private static ResultState Judge(NodeGrid grid, MainGame.Check? check, CallOption op, Vec3 pos, Vec3 curDir, int curStep, IReadOnlyList<IOperatorStep> ops) =>
        check is null ? CheckStandard(grid, op, pos, curDir, curStep, ops) : check(op, pos, curDir, curStep, ops);
}
