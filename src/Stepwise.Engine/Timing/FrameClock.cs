namespace Stepwise.Engine.Timing;

/// <summary>
/// Frame time as a value the host steps: the headless host passes a fixed duration, so sequences
/// and tweens advance the same way in every run. Scaled time drives game timings; a speed control
/// changes <see cref="TimeScale"/>.
/// </summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>1 plays at normal speed, 2 twice as fast, 0 freezes game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The local wall clock; tests replace it to pin dates in file names.</summary>
    public Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}
