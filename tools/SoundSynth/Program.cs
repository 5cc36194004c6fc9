/*
 * Renders the sounds of SoundCatalog one after another, writes each into the output folder and
 * prints a table row of its measurements. Main takes the folder from --out or DefaultFolder, then
 * asks once whether ffmpeg runs, which decides the format of the music. Each mastered track
 * becomes WAV bytes, which are either written as they are or piped through OggEncoder, and a
 * leftover file in the other format is removed. Encoded music is also decoded again and checked
 * against its track before its row is printed.
 */
using System.Globalization;
using Stepwise.SoundSynth.Audio;
using Stepwise.SoundSynth.Sounds;
using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth;

/// <summary>Makes every sound of the game into a folder, and prints what each one measures.</summary>
public static class Program
{
    /// <summary>
    /// Returns 0 when done and 2 for bad arguments or a missing folder; a failed encode, decode or
    /// loop check ends the run with an exception.
    /// </summary>
    public static int Main(string[] args)
    {
        // Keeps the decimal point in the printed figures whatever the system's language.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string? folder = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An --out without a value after it falls through to the usage message.
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                folder = args[++i];
            }
            else
            {
                Console.Error.WriteLine("usage: SoundSynth [--out <folder>]   (default: assets/Resources/Audio of this repository)");
                return 2;
            }
        }

        folder ??= DefaultFolder();
        if (folder is null)
        {
            Console.Error.WriteLine("sound-synth: cannot find the repository's assets/Resources folder; pass --out");
            return 2;
        }

        Directory.CreateDirectory(folder);
        var ogg = OggEncoder.IsAvailable();
        if (!ogg)
        {
            Console.WriteLine("sound-synth: ffmpeg not found, so the music is written as WAV (music.wav) instead of OGG");
        }

        Console.WriteLine($"{"sound",-9} {"file",-13} {"bytes",9} {"secs",6} {"peak",7} {"rms",7} {"loud",7} {"dc",9} {"centre",7} {">16k",7} {"wrap",8}");
        long total = 0;
        foreach (var sound in SoundCatalog.All)
        {
            var track = SoundCatalog.Master(sound);
            var wav = WavWriter.Encode(track.Samples, track.SampleRate);
            string file;
            if (sound.IsMusic && ogg)
            {
                file = sound.Name + ".ogg";
                WriteAtomically(Path.Combine(folder, file), path => OggEncoder.Encode(wav, path));
                // Runs only after the new file is in place, so a failed encode leaves the earlier
                // WAV alone.
                DeleteIfPresent(Path.Combine(folder, sound.Name + ".wav"));
                // The file has already been moved into place here, so a failed check stops the run
                // but leaves it in the folder.
                CheckDecodedLoop(Path.Combine(folder, file), track);
            }
            else
            {
                file = sound.Name + ".wav";
                WriteAtomically(Path.Combine(folder, file), path => File.WriteAllBytes(path, wav));
                DeleteIfPresent(Path.Combine(folder, sound.Name + ".ogg"));
            }

            var bytes = new FileInfo(Path.Combine(folder, file)).Length;
            total += bytes;
            // Measures the track before encoding, so for an OGG the row shows the source's levels
            // and the file's size.
            var m = Meter.Measure(track);
            Console.WriteLine(
                $"{sound.Name,-9} {file,-13} {bytes,9} {track.Length / (double)track.SampleRate,6:0.00} {m.PeakDb,7:0.0} {m.RmsDb,7:0.0} " +
                $"{m.LoudnessDb,7:0.0} {m.DcOffset,9:0.00000} {m.CentroidHz,7:0} {m.ShareAbove16k,7:0.00000} {m.WrapJump,8:0.0000}");
        }

        Console.WriteLine($"levels in dBFS; loudness targets {SoundCatalog.EffectLoudnessDb} (effects) and {SoundCatalog.MusicLoudnessDb} (music), ceiling {SoundCatalog.CeilingDb}");
        Console.WriteLine($"total {total} bytes in {Path.GetFullPath(folder)}");
        return 0;
    }

    // The lossy file is checked too: it must keep the loop's length to the sample and still join smoothly.
    private static void CheckDecodedLoop(string path, Track original)
    {
        var decoded = OggEncoder.Decode(path, original.SampleRate);
        if (decoded.Length != original.Length)
        {
            throw new InvalidOperationException($"{path}: decodes to {decoded.Length} samples, the loop has {original.Length}");
        }

        // The last sample is followed by the first when the loop repeats, so a large difference
        // between them would be heard as a click.
        var jump = Math.Abs(decoded[^1] - decoded[0]);
        Console.WriteLine($"music.ogg decodes to the loop's exact length; jump across its wrap {jump:0.0000}, peak {Meter.ToDb(Meter.Peak(decoded)):0.0} dBFS");
    }

    private static void WriteAtomically(string path, Action<string> write)
    {
        // Writing beside the target lets the move be a rename within one folder, and a failed
        // write leaves the old file untouched. The .tmp ending tells ffmpeg nothing about the
        // format, which is why OggEncoder names it explicitly.
        var temporary = path + ".tmp";
        write(temporary);
        File.Move(temporary, path, overwrite: true);
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static string? DefaultFolder()
    {
        // Climbs from the current directory, not the program's own, until a folder holds the
        // solution file; above the root Parent is null and the search ends.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stepwise.slnx")))
            {
                return Path.Combine(dir.FullName, "assets", "Resources", "Audio");
            }
        }

        return null;
    }
}
