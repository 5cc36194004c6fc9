using System.Collections;
using Stepwise.Game.Access;

namespace Stepwise.Game.Extras;

/// <summary>
/// The run's speed, pause and single step on the level screen. The speed is the engine's time
/// scale while a program runs (1× outside a run), so every tween, wait and sound cue keeps its
/// order. Pause freezes game time; the run itself is held at the next step boundary, where a
/// step lets exactly one more step through. Its buttons are plain buttons that answer at once,
/// since a pressed-wobble would freeze with the time it runs on.
/// </summary>
[FieldNames]
public sealed class SpeedControl : Component
{
    /// <summary>The speeds the control steps through, the first being the default.</summary>
    public static readonly float[] Speeds = [1f, 2f, 4f];

    [NonSerialized]
    private MainGame? _game;

    [NonSerialized]
    private int _speedIndex;

    [NonSerialized]
    private int _shownSpeedIndex = -1;

    [NonSerialized]
    private bool _paused;

    // Paused, but let run until the next step boundary.
    [NonSerialized]
    private bool _stepping;

    [NonSerialized]
    private bool _atGate;

    [NonSerialized]
    private bool _release;

    [NonSerialized]
    private bool _running;

    /// <summary>The object holding the buttons; shown with the level screen.</summary>
    public GameObject? Bar { get; set; }

    public Button? SpeedBtn { get; set; }

    public Button? PauseBtn { get; set; }

    public Button? StepBtn { get; set; }

    public Label? SpeedText { get; set; }

    public Label? PauseText { get; set; }

    /// <summary>The chosen speed, 1, 2 or 4.</summary>
    public float Speed => Speeds[_speedIndex];

    /// <summary>True while a run is paused (also during a single step).</summary>
    public bool Paused => _paused;

    /// <summary>True while the run waits at a step boundary.</summary>
    public bool HoldingRun => _atGate;

    /// <summary>Moves to the next speed (after 4× back to 1×).</summary>
    public void CycleSpeed()
    {
        if (AccessSettings.Of(World).Calm)
        {
            // Calmer motion runs at 1× only.
            return;
        }

        _speedIndex = (_speedIndex + 1) % Speeds.Length;
        Apply();
        ShowTexts();
    }

    /// <summary>Pauses a running program, or lets a paused one go on.</summary>
    public void TogglePause()
    {
        if (_paused)
        {
            _paused = false;
            _stepping = false;
        }
        else if (_running)
        {
            _paused = true;
            _stepping = false;
        }

        Apply();
        ShowTexts();
    }

    /// <summary>While paused: carries out one more step (or the rest of the one under way) and pauses again.</summary>
    public void Step()
    {
        if (!_paused || !_running)
        {
            return;
        }

        if (_atGate)
        {
            _release = true;
        }

        _stepping = true;
        Apply();
    }

    protected override void Created()
    {
        SpeedBtn?.OnClick.AddListener(CycleSpeed);
        PauseBtn?.OnClick.AddListener(TogglePause);
        StepBtn?.OnClick.AddListener(Step);
        ShowTexts();
    }

    protected override void Update()
    {
        if (_game is null || _game.GameObject.IsDestroyed)
        {
            _game = MainGame.Instance;
            if (_game is not null)
            {
                _game.StepGate = Gate;
                _game.RunProgress += OnRun;
            }
        }

        if (_speedIndex != 0 && AccessSettings.Of(World).Calm)
        {
            _speedIndex = 0;
            Apply();
            ShowTexts();
        }

        var playing = _game?.IsPlaying ?? false;
        if (_running && !playing)
        {
            // The run is over: whatever was paused is let go, and time runs at its own pace again.
            _running = false;
            _paused = false;
            _stepping = false;
            _release = false;
            Apply();
            ShowTexts();
        }

        var shown = _game is not null && _game.IsLoadedScene && (_game.MainUi?.MainPanel?.ActiveInHierarchy ?? false);
        if (Bar is not null && Bar.ActiveSelf != shown)
        {
            Bar.SetActive(shown);
        }

        if (PauseBtn is not null && PauseBtn.Interactable != playing)
        {
            PauseBtn.Interactable = playing;
        }

        var canStep = playing && _paused;
        if (StepBtn is not null && StepBtn.Interactable != canStep)
        {
            StepBtn.Interactable = canStep;
        }
    }

    protected override void Destroyed()
    {
        if (_game is not null)
        {
            if (_game.StepGate == Gate)
            {
                _game.StepGate = null;
            }

            _game.RunProgress -= OnRun;
        }

        if (_running)
        {
            World.Clock.TimeScale = 1f;
        }
    }

    private void OnRun(RunEvent e)
    {
        if (e.Kind == RunEventKind.Started)
        {
            _running = true;
            Apply();
            ShowTexts();
        }
    }

    private IEnumerator? Gate() => _paused ? Hold() : null;

    private IEnumerator Hold()
    {
        _atGate = true;
        _stepping = false;
        Apply();
        while (_paused && !_release)
        {
            yield return null;
        }

        _atGate = false;
        _release = false;
        _stepping = _paused;
        Apply();
    }

    private void Apply()
    {
        if (!_running)
        {
            World.Clock.TimeScale = 1f;
            return;
        }

        World.Clock.TimeScale = _paused && !_stepping ? 0f : Speed;
    }

    private void ShowTexts()
    {
        // Keyed labels follow a change of language by themselves; they are set again only when they change.
        if (SpeedText is not null && _speedIndex != _shownSpeedIndex)
        {
            SpeedText.SetKey(TextKeys.RunSpeed, (int)Speed);
            _shownSpeedIndex = _speedIndex;
        }

        var pause = _paused ? TextKeys.RunGo : TextKeys.RunPause;
        if (PauseText is not null && PauseText.Key != pause)
        {
            PauseText.Key = pause;
        }
    }
}
