namespace Stepwise.Game.Game;

/// <summary>
/// Tells on the failure panel why a run failed and at which step, with a picture. The run's
/// result and step come from the run itself; the board, copied when the run starts, tells a fall
/// off the edge from a fall through an opened gate.
/// </summary>
[FieldNames]
public sealed class FailureExplainer : RunWatcher
{
    [NonSerialized]
    private LevelBoard? _board;

    [NonSerialized]
    private List<OperatorType> _steps = [];

    // The board's outcome of the program, worked out once when the run starts.
    [NonSerialized]
    private RunOutcome? _foreseen;

    public Label? ReasonText { get; set; }

    public Label? StepText { get; set; }

    public Image? Picture { get; set; }

    public Texture2D? EdgePicture { get; set; }

    public Texture2D? BumpPicture { get; set; }

    public Texture2D? StepsPicture { get; set; }

    public Texture2D? GatePicture { get; set; }

    /// <summary>What the last failed run was told: its reason and step index.</summary>
    [field: NonSerialized]
    public RunOutcome LastFailure { get; private set; }

    /// <summary>The outcome to tell for a run that ended with <paramref name="result"/> at <paramref name="index"/>; the board's when it agrees.</summary>
    public static RunOutcome Explain(LevelBoard? board, IReadOnlyList<OperatorType> steps, ResultState result, int index)
    {
        if (board?.Run(steps) is { } told && told.Result == result && told.Step == index)
        {
            return told;
        }

        if (board is not null)
        {
            Log.Waring("失败原因与运行结果不一致:" + result);
        }

        var reason = result switch
        {
            ResultState.FallFail => FailReason.OffTheEdge,
            ResultState.BarrierFail => FailReason.Bumped,
            _ => steps.Count == 0 ? FailReason.EmptyProgram : FailReason.OutOfSteps,
        };
        return new RunOutcome(result, index, reason);
    }

    protected override void OnRun(RunEvent e)
    {
        if (e.Kind == RunEventKind.Started && Game is not null)
        {
            // Copied before the first step changes the counter or a gate.
            _board = LevelBoard.Of(Game);
            _steps = new List<OperatorType>(e.Ops.Count);
            for (var i = 0; i < e.Ops.Count; i++)
            {
                _steps.Add(e.Ops[i].Operator);
            }

            // The panel's texts for the failure the board foresees are written now, while the panel
            // is hidden, so the frame the run fails in has them and builds nothing. A panel still
            // showing keeps what it says until the run's result.
            _foreseen = _board?.Run(_steps);
            if (!Showing && _foreseen is { Result: not ResultState.Win } foreseen)
            {
                ShowTexts(foreseen);
                if (PictureOf(foreseen.Reason) is { } picture)
                {
                    World.Renderer?.Prepare(picture);
                }
            }
        }
        else if (e.Kind == RunEventKind.Result && e.Result != ResultState.Win)
        {
            Show(_foreseen is { } told && told.Result == e.Result && told.Step == e.Index ? told : Explain(_board, _steps, e.Result, e.Index));
        }
    }

    private bool Showing =>
        ReasonText is { GameObject.ActiveInHierarchy: true } || StepText is { GameObject.ActiveInHierarchy: true } || Picture is { GameObject.ActiveInHierarchy: true };

    private void Show(RunOutcome outcome)
    {
        LastFailure = outcome;
        ShowTexts(outcome);
    }

    private void ShowTexts(RunOutcome outcome)
    {
        if (ReasonText is not null)
        {
            TeachTexts.ShowReason(ReasonText, outcome.Reason);
        }

        if (StepText is not null)
        {
            TeachTexts.ShowWhere(StepText, outcome.Reason, outcome.Step);
        }

        if (Picture is not null)
        {
            Picture.Texture = PictureOf(outcome.Reason);
        }
    }

    private Texture2D? PictureOf(FailReason reason) => reason switch
    {
        FailReason.OffTheEdge => EdgePicture,
        FailReason.Bumped => BumpPicture,
        FailReason.ThroughGate => GatePicture,
        _ => StepsPicture,
    };
}
