using System.Collections;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Tweening;

namespace Stepwise.Game.Game;

/// <summary>
/// How a standard run looks: each step's walk or turn, and the result with the win animation or
/// the failure's die animation and replay. The waits equal the tweens' durations, so the next step
/// starts when the character has arrived; all of it runs on the frame loop's scaled time.
/// </summary>
public sealed partial class MainGame
{
    private const float WalkSeconds = 0.7f;
    private const float TurnSeconds = 1f;

    // The die animation's time before the replay stops recording and rewinds.
    private const float DieSeconds = 2f;

    private static readonly WaitForSeconds _walkWait = new(WalkSeconds);
    private static readonly WaitForSeconds _turnWait = new(TurnSeconds);

    // The result's waits, shared like the steps' so a failed run's frames build none.
    private static readonly WaitForSeconds _winWait = new(0.5f);
    private static readonly WaitForSeconds _dieWait = new(DieSeconds);
    private static readonly WaitForSeconds _afterReplayWait = new(1f);
    private static readonly Vec3 _quarterTurn = new(0f, 90f, 0f);

    // What the rewind calls back when it has played: made once, not at every failure.
    [NonSerialized]
    private Action? _showFailPanel;

    // The failed run's presentation, kept for the next failure.
    [NonSerialized]
    private FailPresentation? _failPresentation;

    /// <summary>
    /// Animates a step the engine has just made: walks one unit or turns a quarter. The returned
    /// routine is the shared wait for the tween's length, so a step builds nothing.
    /// </summary>
    public IEnumerator OnExecuteEnter(OperatorType rs)
    {
        var player = CurrentPlayer;
        if (player is null || player.IsDestroyed)
        {
            return Routines.Empty;
        }

        var t = player.Transform;
        switch (rs)
        {
            case OperatorType.Forward:
                FireTrigger("IsWalk");
                t.SlideLocalTo(t.LocalPosition + t.Forward, WalkSeconds, Easing.QuartOut);
                PlayEffect(WalkSound);
                return _walkWait;
            case OperatorType.Back:
                FireTrigger("IsBack");
                t.SlideLocalTo(t.LocalPosition - t.Forward, WalkSeconds, Easing.QuartOut);
                PlayEffect(WalkSound);
                return _walkWait;
            case OperatorType.TrunRight:
                t.TurnLocalTo(t.LocalEulerAngles + _quarterTurn, TurnSeconds, Easing.QuartOut);
                PlayEffect(TrunSound);
                FireTrigger("IsRight");
                return _turnWait;
            case OperatorType.TrunLelt:
                t.TurnLocalTo(t.LocalEulerAngles - _quarterTurn, TurnSeconds, Easing.CubicInOut);
                PlayEffect(TrunSound);
                FireTrigger("IsLeft");
                return _turnWait;
            default:
                return Routines.Empty;
        }
    }

    /// <summary>Closes a step; nothing to show.</summary>
    public IEnumerator OnExecuteExit(OperatorType rs)
    {
        _ = rs;
        return Routines.Empty;
    }

    /// <summary>Presents the result and ends the run: the win animation and panel, or the die animation, the replay and the failure panel.</summary>
    public IEnumerator OnExecuteFinishStandard(ResultState rs)
    {
        if (rs == ResultState.Win)
        {
            return WinPresentation();
        }

        // One routine serves every failure; a failure while the last one is still being shown gets its own.
        if (_failPresentation is not { IsDone: true })
        {
            _failPresentation = new FailPresentation(this);
        }

        _failPresentation.Begin(rs);
        return _failPresentation;
    }

    private IEnumerator WinPresentation()
    {
        if (_set.IsShipped)
        {
            LevelOrderMigration.MarkWon(World.Settings, CurrentSceneIndex);
        }

        SetFace(1, 0);
        EndReplayRecording();
        FireTrigger("IsSmile");
        PlayEffect(WinSound);
        yield return _winWait;
        if (CurrentSetting is { } level)
        {
            yield return level.PlayWinAnimation(ShowWinPanel);
        }
        else
        {
            ShowWinPanel();
        }

        EndRun();
    }

    private void ShowFailPanel() => MainUi?.FailPanel?.SetActive(true);

    private void ShowWinPanel()
    {
        if (MainUi?.EndPanel is { } panel)
        {
            panel.SetActive(true);
            SetEndPanelLevel(CurrentSceneIndex + 1);
        }
    }

    private void EndRun()
    {
        IsPlaying = false;
        MainUi?.BlockPanel?.SetActive(false);
        EnableRunButton();
    }

    private void FireTrigger(string trigger) => CurrentSetting?.PlayerAnimator?.SetTrigger(trigger);

    /// <summary>
    /// A failed run's end, step by step as the sequences run it: the crying face, the fail sound and
    /// the die animation; after it the replay, which opens the failure panel; then the run ends.
    /// Written out rather than as an iterator so the frame a run fails in builds no routine.
    /// </summary>
    private sealed class FailPresentation(MainGame game) : IEnumerator
    {
        private ResultState _result;
        private int _state = Done;

        private const int Die = 0;
        private const int Replay = 1;
        private const int End = 2;
        private const int Done = 3;

        public bool IsDone => _state == Done;

        public object? Current { get; private set; }

        public void Begin(ResultState result)
        {
            _result = result;
            _state = Die;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case Die:
                    game.SetFace(2, 0);
                    game.PlayEffect(game.FailSound);
                    Log.Info("开始播放动画");
                    game.FireTrigger(_result == ResultState.FallFail ? "IsDie2" : "IsDie1");
                    Current = _dieWait;
                    _state = Replay;
                    return true;
                case Replay:
                    Log.Info("播放回放");
                    EndReplayRecording();
                    PlayReplay(game._showFailPanel ??= game.ShowFailPanel);
                    Current = _afterReplayWait;
                    _state = End;
                    return true;
                case End:
                    Current = null;
                    _state = Done;
                    game.EndRun();
                    return false;
                default:
                    Current = null;
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException("A failure's presentation starts again through Begin.");
    }
}
