using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Stepwise.Engine.Video.Ffmpeg;

/// <summary>
/// Starts ffmpeg and ffprobe. Arguments always go in as a list, one element each, so a file name
/// can never be read as more options or a second command; input files are passed as "file:" URLs
/// of their full path so a name starting with "-" is not an option either.
/// </summary>
internal static class FfmpegProcess
{
    private const int ErrorTailChars = 2000;

    /// <summary>An input argument for a local file, immune to names that look like options or protocols.</summary>
    public static string FileInput(string path) => "file:" + Path.GetFullPath(path);

    /// <summary>Starts <paramref name="executable"/>; standard error is collected in the background (its last part is kept).</summary>
    public static Started Start(string executable, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        for (var i = 0; i < arguments.Count; i++)
        {
            info.ArgumentList.Add(arguments[i]);
        }

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new VideoDecodeException($"{executable} did not start.");
        }
        catch (Win32Exception e)
        {
            throw new VideoDecodeException($"{executable} is not installed or cannot be run ({e.Message})", e);
        }

        // ffmpeg reads no input here; closing it at once keeps it from waiting on a key press.
        process.StandardInput.Close();
        var started = new Started(process);
        process.ErrorDataReceived += started.OnErrorLine;
        process.BeginErrorReadLine();
        return started;
    }

    /// <summary>Runs to the end and returns standard output as text; throws with ffmpeg's own message on failure.</summary>
    public static string RunForText(string executable, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancellation) =>
        RunToEnd(executable, arguments, timeout, cancellation, p => p.StandardOutput.ReadToEndAsync(cancellation));

    /// <summary>Runs to the end and returns how many bytes it wrote to standard output, which is read and dropped.</summary>
    public static long RunForByteCount(string executable, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancellation) =>
        RunToEnd(executable, arguments, timeout, cancellation, p => Task.Run(() => CountBytes(p.StandardOutput.BaseStream), cancellation));

    private static T RunToEnd<T>(string executable, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancellation, Func<Process, Task<T>> read)
    {
        using var started = Start(executable, arguments);
        var output = read(started.Process);
        if (!started.Process.WaitForExit(timeout) || !output.Wait(timeout, cancellation))
        {
            started.Kill();
            throw new VideoDecodeException($"{Path.GetFileName(executable)} took longer than {timeout.TotalSeconds:0} s.");
        }

        started.Process.WaitForExit();
        if (started.Process.ExitCode != 0)
        {
            throw new VideoDecodeException($"{Path.GetFileName(executable)} failed (exit code {started.Process.ExitCode}): {started.ErrorTail}");
        }

        return output.Result;
    }

    private static long CountBytes(Stream stream)
    {
        var buffer = new byte[4096];
        long total = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
        }

        return total;
    }

    /// <summary>A running process and the tail of what it wrote to standard error.</summary>
    public sealed class Started : IDisposable
    {
        private readonly StringBuilder _errors = new();

        public Started(Process process)
        {
            Process = process;
        }

        public Process Process { get; }

        public string ErrorTail
        {
            get
            {
                lock (_errors)
                {
                    return _errors.Length == 0 ? "no message" : _errors.ToString().Trim();
                }
            }
        }

        public void OnErrorLine(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is null)
            {
                return;
            }

            lock (_errors)
            {
                _errors.Append(e.Data).Append('\n');
                if (_errors.Length > ErrorTailChars)
                {
                    _errors.Remove(0, _errors.Length - ErrorTailChars);
                }
            }
        }

        public void Kill()
        {
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill();
                }
            }
            catch (InvalidOperationException)
            {
                // It ended on its own meanwhile.
            }
            catch (Win32Exception)
            {
                // Already gone.
            }
        }

        public void Dispose()
        {
            Kill();
            Process.Dispose();
        }
    }
}
