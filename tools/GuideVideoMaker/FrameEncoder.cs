using System.Diagnostics;
using System.Globalization;

namespace Stepwise.GuideVideoMaker;

/// <summary>
/// Feeds raw RGBA frames to the system's ffmpeg, which scales them down and writes a VP8 WebM.
/// The video is written beside its place and moved there only once ffmpeg has finished well, so
/// a failed run never leaves half a video where the game would find it.
/// </summary>
public sealed class FrameEncoder : IDisposable
{
    private readonly Process _process;
    private readonly Stream _input;
    private readonly string _partial;
    private readonly string _output;
    private readonly Task<string> _errors;
    private readonly int _frameBytes;
    private bool _finished;

    public FrameEncoder(string ffmpeg, string output, int width, int height, int frameRate, int outWidth, int outHeight)
    {
        _output = Path.GetFullPath(output);
        Directory.CreateDirectory(Path.GetDirectoryName(_output)!);
        _partial = _output + ".partial.webm";
        _frameBytes = width * height * 4;
        var psi = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{I(width)}x{I(height)}", "-framerate", I(frameRate), "-i", "pipe:0",
            "-vf", $"scale={I(outWidth)}:{I(outHeight)}:flags=lanczos,format=yuv420p",
            "-c:v", "libvpx", "-b:v", "600k", "-crf", "10", "-qmin", "2", "-qmax", "42",
            "-deadline", "good", "-cpu-used", "4", "-g", I(frameRate * 4), "-auto-alt-ref", "0",
            "-an", "-f", "webm", "file:" + _partial,
        })
        {
            psi.ArgumentList.Add(a);
        }

        _process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {ffmpeg}");
        _errors = _process.StandardError.ReadToEndAsync();
        _ = _process.StandardOutput.ReadToEndAsync();
        _input = _process.StandardInput.BaseStream;
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    public void Write(byte[] rgba)
    {
        if (rgba.Length != _frameBytes)
        {
            throw new ArgumentException($"a frame is {_frameBytes} bytes, not {rgba.Length}", nameof(rgba));
        }

        _input.Write(rgba, 0, rgba.Length);
        Frames++;
    }

    /// <summary>Ends the stream, waits for ffmpeg and puts the video in its place; returns its size in bytes.</summary>
    /// <exception cref="InvalidOperationException">ffmpeg failed; its last words are in the message.</exception>
    public long Finish()
    {
        _finished = true;
        _input.Close();
        if (!_process.WaitForExit(120_000))
        {
            _process.Kill();
            throw new InvalidOperationException("ffmpeg did not finish the video within two minutes");
        }

        if (_process.ExitCode != 0 || !File.Exists(_partial))
        {
            File.Delete(_partial);
            throw new InvalidOperationException($"ffmpeg failed (exit {_process.ExitCode}): {_errors.Result.Trim()}");
        }

        File.Move(_partial, _output, overwrite: true);
        return new FileInfo(_output).Length;
    }

    public void Dispose()
    {
        if (!_finished)
        {
            try
            {
                _input.Close();
                _process.Kill();
                _process.WaitForExit(5_000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            catch (IOException)
            {
                // The pipe broke with ffmpeg's end; nothing left to close.
            }

            File.Delete(_partial);
        }

        _process.Dispose();
    }
}
