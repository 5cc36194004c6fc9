using Stepwise.Engine.Rendering;
using Stepwise.Engine.UI;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Level;

namespace Stepwise.Game.Game;

/// <summary>
/// Tells on the failure panel why a run failed and at which step, with a picture. The run's
/// result and step come from the run itself; the board, copied when the run starts, tells a fall
/// off the edge from a fall through an opened gate.
/// </summary>
public sealed class FailureExplainer : RunWatcher
{
    private Label? _reasonText;
    private Label? _stepText;
    private Image? _picture;
    private Texture2D? _edgePicture;
    private Texture2D? _bumpPicture;
    private Texture2D? _stepsPicture;
    private Texture2D? _gatePicture;

    [NonSerialized]
    private LevelBoard? _board;

    [NonSerialized]
    private List<OperatorType> _steps = [];

    public Label? ReasonText
    {
        get => _reasonText;
        set => _reasonText = value;
    }

    public Label? StepText
    {
        get => _stepText;
        set => _stepText = value;
    }

    public Image? Picture
    {
        get => _picture;
        set => _picture = value;
    }

    public Texture2D? EdgePicture
    {
        get => _edgePicture;
        set => _edgePicture = value;
    }

    public Texture2D? BumpPicture
    {
        get => _bumpPicture;
        set => _bumpPicture = value;
    }

    public Texture2D? StepsPicture
    {
        get => _stepsPicture;
        set => _stepsPicture = value;
    }

    public Texture2D? GatePicture
    {
        get => _gatePicture;
        set => _gatePicture = value;
    }

    /// <summary>What the last failed run was told: its reason and step index.</summary>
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
        }
        else if (e.Kind == RunEventKind.Result && e.Result != ResultState.Win)
        {
            Show(Explain(_board, _steps, e.Result, e.Index));
        }
    }

    private void Show(RunOutcome outcome)
    {
        LastFailure = outcome;
        if (_reasonText is not null)
        {
            _reasonText.Text = TeachTexts.Reason(outcome.Reason);
        }

        if (_stepText is not null)
        {
            _stepText.Text = TeachTexts.Where(outcome.Reason, outcome.Step);
        }

        if (_picture is not null)
        {
            _picture.Texture = outcome.Reason switch
            {
                FailReason.OffTheEdge => _edgePicture,
                FailReason.Bumped => _bumpPicture,
                FailReason.ThroughGate => _gatePicture,
                _ => _stepsPicture,
            };
        }
    }
}
