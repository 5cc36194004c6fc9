using System.Collections;

namespace Stepwise.Game.Game;

/// <summary>
/// The run engine: a program walks the level's grid step by step. The timed run paces itself
/// with the level's scene-event sequences and the presentation handlers; the dry run computes
/// the same result at once. Both use one move rule and one check function.
/// </summary>
public sealed partial class MainGame
{
    // π/180 in single precision: the residues a quarter turn leaves (about 4.4e-8) are part of the rules.
    private const float DegToRad = 0.017453292f;

    // An empty program fails before it looks at any board.
    private static readonly NodeGrid _noBoard = new();

    /// <summary>Decides at a check point whether the run ends, and how.</summary>
    public delegate ResultState Check(CallOption op, Vec3 pos, Vec3 curDir, int curStep, IReadOnlyList<IOperatorStep> ops);

    /// <summary>Presents entering or leaving one step; the run waits for the routine's end.</summary>
    public delegate IEnumerator OnExecuteAction(OperatorType od);

    /// <summary>Presents a result; the run waits for the routine's end and stops.</summary>
    public delegate IEnumerator OnExecuteActionFinish(ResultState od);

    /// <summary><paramref name="dir"/> turned by <paramref name="angle"/> degrees about the vertical axis, clockwise seen from above. Nothing is rounded.</summary>
    public static Vec3 Rotation(Vec3 dir, float angle)
    {
        var r = angle * DegToRad;
        var c = (float)Math.Cos(r);
        var s = (float)Math.Sin(r);
        return new Vec3((c * dir.X) + (s * dir.Z), dir.Y, (c * dir.Z) - (s * dir.X));
    }

    /// <summary>The move of one step on the logical position and facing.</summary>
    public static void ExecuteOperator(ref Vec3 pos, ref Vec3 curDir, OperatorType ot)
    {
        switch (ot)
        {
            case OperatorType.Forward:
                pos += curDir;
                break;
            case OperatorType.Back:
                // Steps backwards without turning round.
                pos -= curDir;
                break;
            case OperatorType.TrunRight:
                curDir = Rotation(curDir, 90f);
                break;
            case OperatorType.TrunLelt:
                curDir = Rotation(curDir, -90f);
                break;
        }
    }

    /// <summary>
    /// The timed run of <paramref name="ops"/> from <paramref name="pos"/> facing <paramref name="angle"/>
    /// degrees, on the current level. Start the returned routine on the controller; it ends after the
    /// finish handler has ended.
    /// </summary>
    public IEnumerator ExecuteOperator(
        IReadOnlyList<IOperatorStep> ops,
        Check check,
        Vec3 pos,
        float angle,
        OnExecuteAction? onExecuteEnter,
        OnExecuteAction? onExecuteExit,
        OnExecuteActionFinish onExecuteFinish)
    {
        var level = RequireLevel();
        var curDir = Rotation(Vec3.UnitZ, angle);
        Report(RunEventKind.Started, -1, ResultState.None, ops);
        for (var i = 0; i < ops.Count; i++)
        {
            // Observers and the pause gate (MainGame.RunObservers.cs); neither changes the run.
            if (Gate() is { } gate)
            {
                yield return gate;
            }

            Report(RunEventKind.Step, i, ResultState.None, ops);
            var ot = ops[i].Operator;
            yield return level.SceneEvent(CallOption.Before, pos, curDir, ot);
            if (Ended(check(CallOption.Before, pos, curDir, i, ops), i, ops, onExecuteFinish) is { } endBefore)
            {
                yield return endBefore;
                yield break;
            }

            ExecuteOperator(ref pos, ref curDir, ot);
            if (onExecuteEnter is not null)
            {
                yield return onExecuteEnter(ot);
            }

            level.ExecuteSceneEvent(ref pos, curDir, ops[i].Operator);
            yield return level.SceneEvent(CallOption.After, pos, curDir, ot);
            if (Ended(check(CallOption.After, pos, curDir, i, ops), i, ops, onExecuteFinish) is { } endAfter)
            {
                yield return endAfter;
                yield break;
            }

            if (onExecuteExit is not null)
            {
                yield return onExecuteExit(ot);
            }
        }

        if (Gate() is { } last)
        {
            yield return last;
        }

        yield return level.SceneEvent(CallOption.Final, pos, curDir, OperatorType.Forward);
        if (Ended(check(CallOption.Final, pos, curDir, ops.Count - 1, ops), ops.Count - 1, ops, onExecuteFinish) is { } end)
        {
            yield return end;
        }
    }

    // A check that ended the run: its result is reported and the finish handler is what the run waits for last.
    private IEnumerator? Ended(ResultState r, int step, IReadOnlyList<IOperatorStep> ops, OnExecuteActionFinish onExecuteFinish)
    {
        if (r == ResultState.None)
        {
            return null;
        }

        Report(RunEventKind.Result, step, r, ops);
        return onExecuteFinish(r);
    }

    /// <summary>The result of <paramref name="ops"/> at once, without sequences or handlers. The level's counter and gates change as in a timed run.</summary>
    public ResultState ExecuteOperatorOnlyCalc(IReadOnlyList<IOperatorStep> ops, Check check, Vec3 pos, float angle) =>
        ExecuteOperatorOnlyCalc(ops, check, ref pos, angle);

    /// <summary>The dry run, leaving the final logical position in <paramref name="pos"/>.</summary>
    public ResultState ExecuteOperatorOnlyCalc(IReadOnlyList<IOperatorStep> ops, Check check, ref Vec3 pos, float angle) =>
        RunRules.DryRun(RequireLevel().Grid, ops, check, ref pos, angle);

    /// <summary>The game's rules: win on "End", fall onto nothing or an open gate, bump into a node, program used up.</summary>
    public ResultState CheckStandard(CallOption op, Vec3 pos, Vec3 curDir, int curStep, IReadOnlyList<IOperatorStep> ops) =>
        RunRules.CheckStandard(ops.Count == 0 ? _noBoard : RequireLevel().Grid, op, pos, curDir, curStep, ops);

    private SceneSetting RequireLevel() =>
        CurrentSetting ?? throw new InvalidOperationException("No level is loaded: a program runs only on a loaded level.");
}
