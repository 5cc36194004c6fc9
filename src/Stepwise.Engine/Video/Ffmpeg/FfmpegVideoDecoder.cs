using FFMpegCore;

namespace Stepwise.Engine.Video.Ffmpeg;

/// <summary>
/// Opens clips with the system's ffmpeg (found the way FFMpegCore finds it: its configured
/// folder, else the PATH). Probing, starting ffmpeg and decoding the first frame all happen off
/// the main thread; a clip counts as opened only once a first frame has come out, so a file
/// that does not decode fails here rather than halfway through playing.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly Dictionary<string, (DateTime Written, long Length, bool Decodes)> _checked = [];
    private readonly Lazy<bool> _available;

    // The side of the one frame a check asks for: ffmpeg still decodes it whole, then scales it down.
    private const int ProbeSide = 8;

    /// <summary>Uses the given executables, or the ones FFMpegCore's global options point at.</summary>
    public FfmpegVideoDecoder(string? ffmpegPath = null, string? ffprobePath = null)
    {
        FfmpegPath = ffmpegPath ?? GlobalFFOptions.GetFFMpegBinaryPath(GlobalFFOptions.Current);
        FfprobePath = ffprobePath ?? GlobalFFOptions.GetFFProbeBinaryPath(GlobalFFOptions.Current);
        _available = new Lazy<bool>(() => Runs(FfmpegPath) && Runs(FfprobePath), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string FfmpegPath { get; }

    public string FfprobePath { get; }

    /// <summary>Longest time probing and decoding the first frame may take.</summary>
    public TimeSpan OpenTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Frames decoded ahead of playback.</summary>
    public int BufferedFrames { get; set; } = 8;

    /// <summary>True when ffmpeg and ffprobe both run here (checked once; waits for a check under way).</summary>
    public bool IsAvailable => _available.Value;

    /// <summary>Starts the check behind <see cref="IsAvailable"/> off the calling thread; the task ends with its answer.</summary>
    public Task<bool> CheckAvailabilityAsync() => Task.Run(() => _available.Value);

    public Task<IVideoStream?> OpenAsync(VideoClip clip, CancellationToken cancellation) =>
        Task.Run<IVideoStream?>(() => Open(clip, cancellation), cancellation);

    /// <summary>
    /// Whether the clip opens and decodes a first frame here; blocks while it tries, and remembers
    /// the answer for the file as it is now. It asks what <see cref="OpenAsync"/> would, for far
    /// less: the same probe, then one frame scaled down to a few pixels instead of frames at full size.
    /// </summary>
    public bool CanDecode(VideoClip clip)
    {
        var key = Path.GetFullPath(clip.FilePath);
        var file = new FileInfo(key);
        if (!file.Exists)
        {
            return false;
        }

        if (KnownToDecode(clip) is { } known)
        {
            return known;
        }

        bool decodes;
        try
        {
            Probe(clip, CancellationToken.None);
            decodes = true;
        }
        catch (VideoDecodeException)
        {
            decodes = false;
        }

        lock (_checked)
        {
            _checked[key] = (file.LastWriteTimeUtc, file.Length, decodes);
        }

        return decodes;
    }

    /// <summary>What an earlier <see cref="CanDecode"/> found for the file as it is now; null when not yet asked.</summary>
    public bool? KnownToDecode(VideoClip clip)
    {
        var key = Path.GetFullPath(clip.FilePath);
        var file = new FileInfo(key);
        lock (_checked)
        {
            return file.Exists && _checked.TryGetValue(key, out var known) && known.Written == file.LastWriteTimeUtc && known.Length == file.Length
                ? known.Decodes
                : null;
        }
    }

    /// <summary>Opens the clip on the calling thread.</summary>
    /// <exception cref="VideoDecodeException">ffmpeg is missing or the file does not decode.</exception>
    internal FfmpegVideoStream Open(VideoClip clip, CancellationToken cancellation)
    {
        var (input, info) = ProbeInfo(clip, cancellation);
        var stream = new FfmpegVideoStream(FfmpegPath, input, info, BufferedFrames);
        try
        {
            stream.WaitForFirstFrame(OpenTimeout, cancellation);
            cancellation.ThrowIfCancellationRequested();
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>What <see cref="Open"/> checks, without a stream: the probe reads, and the first frame decodes.</summary>
    /// <exception cref="VideoDecodeException">ffmpeg is missing or the file does not decode.</exception>
    internal void Probe(VideoClip clip, CancellationToken cancellation)
    {
        var (input, _) = ProbeInfo(clip, cancellation);
        string[] frameArgs =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            "-i", input,
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-frames:v", "1",
            "-vf", $"scale={ProbeSide}:{ProbeSide}",
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "pipe:1",
        ];
        var bytes = FfmpegProcess.RunForByteCount(FfmpegPath, frameArgs, OpenTimeout, cancellation);
        if (bytes < ProbeSide * ProbeSide * 4)
        {
            throw new VideoDecodeException("it does not decode to any frame");
        }
    }

    // The clip's input argument and what ffprobe says of it.
    private (string Input, VideoInfo Info) ProbeInfo(VideoClip clip, CancellationToken cancellation)
    {
        if (!File.Exists(clip.FilePath))
        {
            throw new VideoDecodeException($"the file {clip.FilePath} does not exist");
        }

        if (!IsAvailable)
        {
            throw new VideoDecodeException("ffmpeg is not installed (install the ffmpeg package to play guide videos)");
        }

        var input = FfmpegProcess.FileInput(clip.FilePath);
        string[] probeArgs = ["-hide_banner", "-loglevel", "error", "-print_format", "json", "-show_format", "-show_streams", input];
        var json = FfmpegProcess.RunForText(FfprobePath, probeArgs, OpenTimeout, cancellation);
        return (input, VideoInfo.FromProbeJson(json));
    }

    private static bool Runs(string executable)
    {
        try
        {
            FfmpegProcess.RunForText(executable, ["-hide_banner", "-version"], TimeSpan.FromSeconds(10), CancellationToken.None);
            return true;
        }
        catch (VideoDecodeException)
        {
            return false;
        }
    }
}
