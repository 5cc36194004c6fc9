namespace Stepwise.Engine.Raylib;

/// <summary>How the window host starts: window, sound, and an optional fixed-length run ending in a screenshot.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Stepwise";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>4× multisampling on or off; null chooses by the driver: on with a GPU, off when it draws in software.</summary>
    public bool? Msaa { get; init; }

    public bool Mute { get; init; }

    /// <summary>False skips opening a sound device (the game is silent, without a warning).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Frames per second at most; 0 runs as fast as it can (benchmarks).</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>Game seconds per frame; 0 follows the real time between frames. A fixed step makes recordings even.</summary>
    public float FrameSeconds { get; init; }

    /// <summary>Ends the run after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>A PNG of the window saved after the last of <see cref="Frames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Smallest window size the player can drag to.</summary>
    public int MinWidth { get; init; } = 800;

    public int MinHeight { get; init; } = 450;

    /// <summary>How long a display that is there but not answering yet is waited for; null: <see cref="NativeWindow.DefaultWait"/>.</summary>
    public TimeSpan? DisplayWait { get; init; }
}
