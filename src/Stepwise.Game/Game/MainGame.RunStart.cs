using Stepwise.Game.Extras;

namespace Stepwise.Game.Game;

/// <summary>
/// The run button: the program strip is flattened into the step list (loops expanded), the
/// screen and the replay recorder are prepared, and a standard timed run starts from where the
/// character stands.
/// </summary>
public sealed partial class MainGame
{
    /// <summary>Appends the strip's program to <paramref name="ops"/>, each loop's blocks repeated by its count.</summary>
    public void GetAllOperatorDatas(List<IOperatorStep> ops) => Program?.Flatten(ops);

    /// <summary>Starts a standard timed run of <paramref name="ops"/> (the strip's program when null) from the character's place.</summary>
    public void ExecuteOperatorStandard(List<IOperatorStep>? ops)
    {
        if (ops is null)
        {
            ops = [];
            GetAllOperatorDatas(ops);
        }

        StartPlace(out var pos, out var angle);
        StartSequence(ExecuteOperator(ops, CheckStandard, pos, angle, OnExecuteEnter, OnExecuteExit, OnExecuteFinishStandard));
    }

    /// <summary>The result of <paramref name="ops"/> (the strip's program when null) at once, without showing it.</summary>
    public ResultState ExecuteOperatorStandardOnlyCalc(List<IOperatorStep>? ops)
    {
        if (ops is null)
        {
            ops = [];
            GetAllOperatorDatas(ops);
        }

        StartPlace(out var pos, out var angle);
        return ExecuteOperatorOnlyCalc(ops, CheckStandard, pos, angle);
    }

    /// <summary>The run button's handler.</summary>
    public void StartGame()
    {
        if (CurrentSetting is null || CurrentSetting.GameObject.IsDestroyed || CurrentPlayer is null)
        {
            // No board to run on (the level could not be opened): nothing starts, nothing stays blocked.
            Log.Waring("没有关卡, 无法开始");
            return;
        }

        IsPlaying = true;
        ResetIdleTime();
        SetFace(1, 0);
        Record.Instance?.ClearRecord();
        Log.Info("开始游戏");
        MainUi?.BlockPanel?.SetActive(true);
        var list = new List<IOperatorStep>();
        GetAllOperatorDatas(list);
        Record.Instance?.StartRecord();

        // The replay's pictures are made now, in the click's frame, rather than one by one during
        // the run, and only as many as this program can need.
        Record.Instance?.Reserve(LongestRunSeconds(list, CurrentSetting));
        ExecuteOperatorStandard(list);
    }

    /// <summary>
    /// The longest <paramref name="ops"/> (the flat step list) can record for at 1× speed on
    /// <paramref name="level"/>: each step's animation and the wait after it, then the die
    /// animation of a failed run, which is recorded too.
    /// </summary>
    public static float LongestRunSeconds(IReadOnlyList<IOperatorStep> ops, SceneSetting level)
    {
        var walk = WalkSeconds + level.LongestWaitAfterWalk;
        var seconds = DieSeconds;
        for (var i = 0; i < ops.Count; i++)
        {
            seconds += ops[i].Operator is OperatorType.Forward or OperatorType.Back ? walk : TurnSeconds;
        }

        return seconds;
    }

    private void WireRunButton() => MainUi?.ExecuteBtn?.OnClick.AddListener(StartGame);

    private void StartPlace(out Vec3 pos, out float angle)
    {
        var t = CurrentPlayer?.Transform;
        pos = t?.LocalPosition ?? Vec3.Zero;
        angle = t?.LocalEulerAngles.Y ?? 0f;
    }

    private void FillPalette(SceneSetting level, MainUI ui)
    {
        var palette = ui.OperatorList;
        foreach (var op in level.Operators)
        {
            var template = FindOperatorButton(op);
            if (template is null || palette is null)
            {
                Log.Error("未设置预设:" + op);
                continue;
            }

            Instantiate2(template.GameObject, palette).GetComponent<OperatorData>()!.Initialize(1);
        }
    }
}
