namespace Stepwise.Engine.Hosting;

/// <summary>
/// Runs a world without a window: fixed frame durations, no drawing, so a whole game can be
/// played inside a unit test. Engine log messages are collected for assertions.
/// </summary>
public sealed partial class HeadlessHost
{
    private readonly List<LogEntry> _messages = [];

    public HeadlessHost(float frameSeconds = 1f / 60f, int randomSeed = 1234)
    {
        FrameSeconds = frameSeconds;
        var log = new EngineLog { Console = TextWriter.Null };
        log.BindToCurrentThread();
        World = new World(log, randomSeed);
        World.Log.MessageReceived += (text, stack, type) => _messages.Add(new LogEntry(text, stack, type));
    }

    public World World { get; }

    /// <summary>Unscaled seconds of each frame.</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Every engine log message so far, in order.</summary>
    public IReadOnlyList<LogEntry> Messages => _messages;

    public void Frame() => World.RunFrame(FrameSeconds);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Clock.UnscaledTime + seconds - 1e-6;
        while (World.Clock.UnscaledTime < end)
        {
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="limit"/> of real time
    /// has passed, giving other threads their turn between frames: for waits on work off the main
    /// thread (sockets, workers), which the game clock does not pace. False when time ran out.
    /// </summary>
    public bool RunUntilRealTime(Func<bool> condition, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit)
            {
                return false;
            }

            Frame();
            Thread.Yield();
        }

        return true;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 60)
    {
        var end = World.Clock.UnscaledTime + maxSeconds;
        while (!condition())
        {
            if (World.Clock.UnscaledTime >= end)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>Ends the app the way a closing window does.</summary>
    public void Quit() => World.NotifyQuit();

    public readonly record struct LogEntry(string Text, string StackTrace, LogType Type);
}
