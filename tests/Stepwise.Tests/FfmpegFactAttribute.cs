using Stepwise.Engine.Video.Ffmpeg;

namespace Stepwise.Tests;

/// <summary>
/// A test that needs the system's ffmpeg. It is skipped, with the reason, only on a machine
/// without it; on CI (where the setup script installs it) a missing ffmpeg fails the test instead.
/// </summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> _available = new(static () => new FfmpegVideoDecoder().IsAvailable);

    public FfmpegFactAttribute()
    {
        if (!_available.Value && Environment.GetEnvironmentVariable("CI") is null)
        {
            Skip = "ffmpeg/ffprobe are not installed here (scripts/setup.sh installs them); the game with real video decoding is not tested";
        }
    }
}
