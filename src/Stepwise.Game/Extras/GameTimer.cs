using Stepwise.Engine.Localization;

namespace Stepwise.Game.Extras;

/// <summary>
/// The play-time clock: counts the time the game has run, across launches, until the whole game
/// is won ("WinGame" set), and shows it as "通关时长: MM:SS:CC" (an hour field in front from one
/// hour on), in the words of the chosen language's text table ("Play time: MM:SS:CC" in English). The total is stored on pause, resume and quit, and also every 10 s of play, so a
/// crash or a killed process loses at most those 10 s.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
public sealed class GameTimer : Component
{
    public const string TimerKey = "GameTimer";
    public const string WinKey = "WinGame";

    /// <summary>Play time between two stores of the total.</summary>
    public const float SaveInterval = 10f;

    /// <summary>The label the clock writes to.</summary>
    public Label? timingText;

    /// <summary>Total play time in seconds.</summary>
    public float t;

    private float _unsaved;
    private long _shownKey = -1;
    private int _shownVersion = -1;
    private string _text = string.Empty;

    /// <summary>What the clock shows now.</summary>
    public string Text
    {
        get
        {
            Refresh(force: true);
            return _text;
        }
    }

    /// <summary>The label text for <paramref name="seconds"/> of play, in the language <paramref name="texts"/> shows.</summary>
    public static string Format(Texts texts, float seconds)
    {
        var f = Split(seconds);
        return f.Seconds >= 3600
            ? string.Format(CultureInfo.InvariantCulture, texts.Get(TextKeys.ClockLong), f.H, f.M, f.Sec, f.C)
            : string.Format(CultureInfo.InvariantCulture, texts.Get(TextKeys.ClockShort), f.M, f.Sec, f.C);
    }

    /// <summary>Stores the total now.</summary>
    public void Save()
    {
        World.Settings.SetFloat(TimerKey, t);
        _unsaved = 0;
    }

    protected override void Created()
    {
        var stored = World.Settings.GetFloat(TimerKey, 0f);

        // A damaged value would print as garbage for ever: start again from nothing instead.
        t = float.IsFinite(stored) && stored >= 0 ? stored : 0f;

        // A first session keeps its total from the start: the store every 10 s then only writes a
        // new value of a known key, and what a new key costs the store (its place in the file, the
        // writer's first write) is paid here, not in a frame of play.
        if (!World.Settings.HasKey(TimerKey))
        {
            Save();
        }
    }

    protected override void Update()
    {
        if (World.Settings.GetInt(WinKey, 0) == 0)
        {
            // Play time is wall time: a faster or frozen game clock must not change it.
            var dt = World.Clock.UnscaledDeltaTime;
            t += dt;
            _unsaved += dt;
            if (_unsaved >= SaveInterval)
            {
                Save();
            }
        }
        else if (_unsaved > 0)
        {
            // The game was just won: keep the final total.
            Save();
        }

        Refresh(force: false);
    }

    protected override void AppPaused(bool paused) => Save();

    protected override void AppQuit() => Save();

    // A hidden label (the clock lives on the start screen) is written when it shows again, so the
    // level screen formats nothing while the clock runs on.
    private void Refresh(bool force)
    {
        if (!force && timingText is not null && !timingText.GameObject.ActiveInHierarchy)
        {
            return;
        }

        var f = Split(t);

        // Format only when a shown digit (or the language) changes: a frozen clock allocates nothing.
        var key = ((long)f.Seconds * 100) + f.C;
        if (key == _shownKey && World.Texts.Version == _shownVersion)
        {
            return;
        }

        _shownKey = key;
        _shownVersion = World.Texts.Version;
        _text = Format(World.Texts, t);
        if (timingText is not null)
        {
            timingText.Text = _text;
        }
    }

    private static (int Seconds, int H, int M, int Sec, int C) Split(float t)
    {
        var s = (int)t;
        var h = s / 3600;
        var r = t - (3600f * h);
        var m = (int)r / 60;
        var sec = (s % 3600) - (60 * m);
        var c = (int)((r - (60f * m) - sec) * 100f);
        return (s, h, m, sec, c);
    }
}
