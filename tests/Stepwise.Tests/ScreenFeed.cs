using System.Diagnostics;
using Stepwise.TestSupport;

namespace Stepwise.Tests;

/// <summary>
/// The virtual screen as a running feed: one ffmpeg reads it thirty times a second, so a look at
/// the screen costs a frame's wait instead of starting ffmpeg each time. Started on the first look,
/// ended when the window tests stop their apps (and when the test run ends).
/// </summary>
internal sealed class ScreenFeed : IDisposable
{
    private const int FrameBytes = AppWindow.Width * AppWindow.Height * 3;

    private readonly Process _ffmpeg;
    private readonly Thread _reader;
    private readonly object _gate = new();
    private byte[] _latest = new byte[FrameBytes];
    private long _frames;
    private volatile bool _ended;

    private ScreenFeed(Process ffmpeg)
    {
        _ffmpeg = ffmpeg;
        _reader = new Thread(Read) { IsBackground = true, Name = "screen feed" };
        _reader.Start();
    }

    /// <summary>A feed of the display in DISPLAY, or null when ffmpeg cannot start one.</summary>
    public static ScreenFeed? Start()
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-loglevel", "error", "-f", "x11grab", "-framerate", "30", "-video_size", $"{AppWindow.Width}x{AppWindow.Height}",
            "-i", Environment.GetEnvironmentVariable("DISPLAY")!, "-f", "rawvideo", "-pix_fmt", "rgb24", "-",
        })
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            return new ScreenFeed(p);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// A picture whose reading began after this call (the one under way may have begun before);
    /// null when the feed has ended.
    /// </summary>
    public byte[]? Next()
    {
        var asked = Interlocked.Read(ref _frames);
        if (!Wait.For(() => _ended || Interlocked.Read(ref _frames) >= asked + 2, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(5)) || _ended)
        {
            return null;
        }

        lock (_gate)
        {
            return (byte[])_latest.Clone();
        }
    }

    public void Dispose()
    {
        _ended = true;
        try
        {
            if (!_ffmpeg.HasExited)
            {
                _ffmpeg.Kill();
                _ffmpeg.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _ffmpeg.Dispose();
    }

    private void Read()
    {
        var stream = _ffmpeg.StandardOutput.BaseStream;
        var frame = new byte[FrameBytes];
        try
        {
            while (true)
            {
                var got = 0;
                while (got < FrameBytes)
                {
                    var n = stream.Read(frame, got, FrameBytes - got);
                    if (n <= 0)
                    {
                        return;
                    }

                    got += n;
                }

                lock (_gate)
                {
                    (_latest, frame) = (frame, _latest);
                }

                Interlocked.Increment(ref _frames);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The feed was ended.
        }
        finally
        {
            _ended = true;
        }
    }
}
