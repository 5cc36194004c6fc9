using System.ComponentModel;
using System.Diagnostics;

namespace Stepwise.SoundSynth.Audio;

/// <summary>Encodes and decodes Ogg Vorbis through the system's ffmpeg.</summary>
public static class OggEncoder
{
    /// <summary>Vorbis quality; 3 keeps a gentle mono mix clean at a small size.</summary>
    public const int Quality = 3;

    public static bool IsAvailable()
    {
        try
        {
            var (code, _, _) = Run(["-hide_banner", "-loglevel", "error", "-version"], null);
            return code == 0;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Encodes a WAV file's bytes into an Ogg Vorbis file at path.</summary>
    public static void Encode(byte[] wav, string path)
    {
        // Bit-exact flags keep the encoder's version and a random stream number out of the file, so reruns give the same bytes.
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "wav", "-i", "pipe:0",
            "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:a", "+bitexact",
            "-c:a", "libvorbis", "-q:a", Quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-f", "ogg", path,
        ];
        var (code, _, error) = Run(arguments, wav);
        if (code != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not encode {path}: {error.Trim()}");
        }
    }

    /// <summary>Decodes a file to mono samples at the given rate.</summary>
    public static double[] Decode(string path, int sampleRate)
    {
        string[] arguments =
        [
            "-hide_banner", "-loglevel", "error", "-i", path,
            "-f", "s16le", "-ac", "1", "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "pipe:1",
        ];
        var (code, output, error) = Run(arguments, null);
        if (code != 0)
        {
            throw new InvalidOperationException($"ffmpeg could not decode {path}: {error.Trim()}");
        }

        var samples = new double[output.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(output[i * 2] | (output[(i * 2) + 1] << 8)) / (double)short.MaxValue;
        }

        return samples;
    }

    private static (int Code, byte[] Output, string Error) Run(IReadOnlyList<string> arguments, byte[]? input)
    {
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (input is not null)
        {
            process.StandardInput.BaseStream.Write(input);
        }

        process.StandardInput.Close();
        copy.Wait();
        process.WaitForExit();
        return (process.ExitCode, output.ToArray(), error.Result);
    }
}
