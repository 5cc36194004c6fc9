using System.Globalization;
using FFMpegCore;

namespace Stepwise.Engine.Video.Ffmpeg;

/// <summary>What ffprobe says about a clip's first video stream.</summary>
/// <param name="Width">Frame width in pixels.</param>
/// <param name="Height">Frame height in pixels.</param>
/// <param name="FrameRate">Frames per second the frames are delivered at.</param>
/// <param name="Duration">Length in seconds; 0 when the file does not say.</param>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration)
{
    // Larger frames are a damaged header, not a guide video; refusing them keeps the buffers sane.
    private const int MaxSide = 8192;
    private const double FallbackFrameRate = 25;

    /// <summary>Reads ffprobe's JSON report (-show_format -show_streams).</summary>
    /// <exception cref="VideoDecodeException">No video stream or an impossible frame size.</exception>
    public static VideoInfo FromProbeJson(string json)
    {
        IMediaAnalysis analysis;
        try
        {
            analysis = FFProbe.FromJson(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            throw new VideoDecodeException($"its probe report cannot be read ({e.Message})", e);
        }

        var video = analysis.PrimaryVideoStream ?? throw new VideoDecodeException("it has no video stream");
        var width = video.Width ?? 0;
        var height = video.Height ?? 0;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new VideoDecodeException($"its video stream reports a frame size of {width}×{height}");
        }

        var rate = Usable(video.AverageFrameRate) ? video.AverageFrameRate : Usable(video.RealFrameRate) ? video.RealFrameRate : FallbackFrameRate;
        var duration = analysis.Duration > TimeSpan.Zero ? analysis.Duration : video.Duration;
        return new VideoInfo(width, height, rate, Math.Max(0, duration.TotalSeconds));
    }

    /// <summary>The rate as ffmpeg's fps filter reads it.</summary>
    public string FrameRateArgument => FrameRate.ToString("R", CultureInfo.InvariantCulture);

    private static bool Usable(double rate) => rate > 0 && rate <= 240 && !double.IsNaN(rate);
}
