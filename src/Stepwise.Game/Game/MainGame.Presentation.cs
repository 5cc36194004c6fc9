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
        }
        else
        {
            SetFace(2, 0);
            PlayEffect(FailSound);
            Log.Info("开始播放动画");
            FireTrigger(rs == ResultState.FallFail ? "IsDie2" : "IsDie1");
            yield return _dieWait;
            Log.Info("播放回放");
            EndReplayRecording();
            PlayReplay(_showFailPanel ??= ShowFailPanel);
            yield return _afterReplayWait;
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
}
