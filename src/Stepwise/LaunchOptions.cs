namespace Stepwise;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>Settings and log folder; null means the platform default.</summary>
    public string? DataDir { get; init; }

    public bool Fullscreen { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Mute { get; init; }

    public bool NoVSync { get; init; }

    /// <summary>4× multisampling asked for on the command line; null leaves it to the settings, then the driver.</summary>
    public bool? Msaa { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Level to open at start-up, numbered from 1 as the player sees it; null shows the start screen.</summary>
    public int? Level { get; init; }

    /// <summary>Language code asked for with --lang; null follows the stored choice or the locale.</summary>
    public string? Language { get; init; }

    /// <summary>Read aloud for this session, whatever the settings say.</summary>
    public bool ReadAloud { get; init; }

    /// <summary>One-switch play for this session.</summary>
    public bool Switch { get; init; }

    /// <summary>Calmer motion for this session.</summary>
    public bool Calm { get; init; }

    /// <summary>A level or pack file to import into the data folder instead of playing.</summary>
    public string? ImportPath { get; init; }

    /// <summary>A level or pack file to check instead of playing.</summary>
    public string? CheckLevelPath { get; init; }
}
