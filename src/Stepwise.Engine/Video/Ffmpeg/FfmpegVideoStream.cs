namespace Stepwise.Engine.Video.Ffmpeg;

/// <summary>
/// A clip decoded by an ffmpeg process into RGBA frames. A background thread reads the frames
/// from ffmpeg's output into a small queue that keeps a few frames ahead; the main thread only
/// copies a ready frame out. Rewinding starts ffmpeg again from the beginning.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private readonly string _ffmpeg;
    private readonly string _input;
    private readonly int _bufferedFrames;
    private FrameRun _run;

    public FfmpegVideoStream(string ffmpeg, string input, VideoInfo info, int bufferedFrames)
    {
        _ffmpeg = ffmpeg;
        _input = input;
        _bufferedFrames = Math.Max(1, bufferedFrames);
        Info = info;
        _run = StartRun();
    }

    public VideoInfo Info { get; }

    public int Width => Info.Width;

    public int Height => Info.Height;

    public double FrameRate => Info.FrameRate;

    public double Duration => Info.Duration;

    /// <summary>How long <see cref="ReadFrame"/> waits for a slow decoder before it calls the video ended.</summary>
    public TimeSpan FrameWait { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Waits until the first frame is decoded; throws with ffmpeg's message when none comes.</summary>
    public void WaitForFirstFrame(TimeSpan timeout, CancellationToken cancellation)
    {
        switch (_run.WaitForFrame(timeout, cancellation))
        {
            case FrameRun.WaitResult.Ready:
                return;
            case FrameRun.WaitResult.Ended:
                throw new VideoDecodeException($"it does not decode to any frame: {_run.ErrorTail}");
            default:
                throw new VideoDecodeException($"no frame was decoded within {timeout.TotalSeconds:0} s");
        }
    }

    public bool ReadFrame(byte[] rgba) => _run.TryTake(rgba, FrameWait);

    public void Rewind()
    {
        if (_run.FramesTaken == 0 && !_run.HasEnded)
        {
            // Still at the start: nothing to go back to.
            return;
        }

        _run.Dispose();
        _run = StartRun();
    }

    public void Dispose() => _run.Dispose();

    private FrameRun StartRun()
    {
        string[] args =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            "-i", _input,
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", "fps=" + Info.FrameRateArgument,
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "pipe:1",
        ];
        return new FrameRun(FfmpegProcess.Start(_ffmpeg, args), Width * Height * 4, _bufferedFrames);
    }
}
