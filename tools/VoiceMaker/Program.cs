/*
 * Main reads the language list, then for each code that has a voice walks Lines, has Speak turn
 * each text into a WAV, shapes it with Clip.Shape and stores it with WriteAtomically. Lines is
 * lazy, so one clip is spoken and written before the next text is looked up. The names written for
 * a language are collected, and its other WAV files are deleted only once its whole set is made. A
 * failed espeak-ng run throws out of Main before that deletion, so the older clips of that
 * language stay.
 */
using System.Diagnostics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
using Stepwise.Game.Access;

namespace Stepwise.VoiceMaker;

/// <summary>
/// Makes the read-aloud clips: every "say." text of every language table, cut at its number
/// hole, and the numbers 1 to 99, spoken by espeak-ng, trimmed of silence, halved to 11,025
/// samples a second and written as 16-bit mono WAV under Audio/Voice/&lt;code&gt;/. The same
/// texts give the same bytes on every run.
/// </summary>
public static class Program
{
    // The espeak-ng voice of each language code of the tables.
    private static readonly Dictionary<string, string> _voices = new(StringComparer.Ordinal)
    {
        ["en"] = "en-us",
        ["zh"] = "cmn",
    };

    /// <summary>
    /// Returns 2 for a bad argument, before any file is touched, and 0 otherwise, even when a
    /// language or a text was skipped with a message.
    /// </summary>
    public static int Main(string[] args)
    {
        string? resources = null;
        var espeak = "espeak-ng";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option without its value to the usage text: for "--resources"
                // alone, i + 1 is 1 and so is the length.
                case "--resources" when i + 1 < args.Length:
                    resources = args[++i];
                    break;
                case "--espeak" when i + 1 < args.Length:
                    espeak = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: Stepwise.VoiceMaker [--resources DIR] [--espeak PROGRAM]");
                    Console.Error.WriteLine("  writes DIR/Audio/Voice/<code>/*.wav from DIR/Texts/<code>.txt (default DIR: the repository's assets/Resources)");
                    return 2;
            }
        }

        resources ??= Path.Combine(AppInfo.FindAssetsRoot(), "Resources");
        var list = TextTable.Parse(File.ReadAllText(Path.Combine(resources, "Texts", "Languages.txt")), "Languages.txt");
        long total = 0;
        var count = 0;
        foreach (var code in list.Keys)
        {
            if (!_voices.TryGetValue(code, out var voice))
            {
                Console.Error.WriteLine($"voice-maker: no espeak-ng voice is set for \"{code}\"; its clips are not made");
                // Skipping here also leaves the language's existing folder as it is, stale clips
                // included.
                continue;
            }

            var table = TextTable.Parse(File.ReadAllText(Path.Combine(resources, "Texts", code + ".txt")), code + ".txt");
            var folder = Path.Combine(resources, VoiceLines.Folder, code);
            Directory.CreateDirectory(folder);
            var made = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, text) in Lines(table))
            {
                var wav = Clip.Shape(Speak(espeak, voice, text));
                WriteAtomically(Path.Combine(folder, name + ".wav"), wav);
                made.Add(name + ".wav");
                total += wav.Length;
                count++;
            }

            // Clips of texts that are gone would be shipped for nothing.
            foreach (var old in Directory.GetFiles(folder, "*.wav"))
            {
                if (!made.Contains(Path.GetFileName(old)))
                {
                    File.Delete(old);
                }
            }

            Console.WriteLine($"{code}: {made.Count} clips in {folder}");
        }

        Console.WriteLine($"{count} clips, {total:N0} bytes");
        return 0;
    }

    /// <summary>Every clip of <paramref name="table"/> by file name, with the words it says.</summary>
    internal static IEnumerable<(string Name, string Text)> Lines(TextTable table)
    {
        foreach (var key in VoiceLines.Keys)
        {
            if (!table.TryGet(key, out var text))
            {
                Console.Error.WriteLine($"voice-maker: {table.Name} has no \"{key}\"; it is not spoken");
                continue;
            }

            // A text with a hole gives up to two clips, part 0 before the number and part 1 after
            // it; an empty side gives none, so a text that opens with its hole has only part 1.
            var hole = VoiceLines.Split(text, out var before, out var after);
            if (before.Length > 0)
            {
                yield return (VoiceLines.ClipName(key, 0, hole), before);
            }

            if (hole && after.Length > 0)
            {
                yield return (VoiceLines.ClipName(key, 1, hole), after);
            }
        }

        for (var n = 1; n <= VoiceLines.MaxNumber; n++)
        {
            // The text is digits in every language; the voice passed to Speak decides how they are
            // read.
            yield return (VoiceLines.NumberName(n), n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static byte[] Speak(string espeak, string voice, string text)
    {
        // The text goes in on standard input, never through the command line.
        var start = new ProcessStartInfo(espeak)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", voice, "-s", "145", "--stdin", "--stdout" })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{espeak} did not start");
        var output = new MemoryStream();
        // Both pipes are drained from before the text is written, since espeak-ng would block on a
        // full one while this side waits for it. The base stream is used because a WAV is bytes,
        // not text to decode.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(text);
        // Closing the pipe marks the end of the text for --stdin; without it the waits below could
        // hang.
        process.StandardInput.Close();
        // The copy ends when the output closes, so the buffer is complete before it is returned.
        copy.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{espeak} failed on \"{text}\": {errors.Result}");
        }

        return output.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // Being in the same folder lets the move be a rename, and the .tmp ending keeps a leftover
        // out of the *.wav clean-up.
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
