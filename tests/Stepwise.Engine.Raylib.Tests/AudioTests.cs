/*
 * Runs RaylibAudioDevice against real files on machines with or without a sound device, branching
 * on IsAvailable where the results differ. Each test writes a short sine tone into a temporary
 * folder, plays it beside a clip whose file does not exist, and reads the warnings that QuietLog
 * keeps. A voice number of 0 means that nothing was started. The device is declared inside the try
 * block, so it is disposed before the finally block deletes the folder.
 */
using Stepwise.Engine.Audio;
using Stepwise.Engine.Logging;

namespace Stepwise.Engine.Raylib.Tests;

public class AudioTests
{
    [Fact]
    public void Whatever_the_machine_has_playing_never_throws_and_a_missing_file_is_named_once()
    {
        var log = QuietLog(out var warnings);
        var dir = Directory.CreateTempSubdirectory("stepwise-audio-");
        try
        {
            var wav = Path.Combine(dir.FullName, "beep.wav");
            // The unlooped voice must still be sounding when IsPlaying is asked below, and half a
            // second leaves time for that.
            WriteSine(wav, seconds: 0.5);
            using var device = new RaylibAudioDevice(log);
            var beep = new AudioClip("Audio/beep", wav);
            var missing = new AudioClip("Audio/gone", Path.Combine(dir.FullName, "gone.wav"));
            var music = device.Play(beep, 1f, loop: true, streamed: true);
            var once = device.Play(beep, 1f, loop: false, streamed: false);
            Assert.Equal(0, device.Play(missing, 1f, loop: false, streamed: false));
            // The same missing clip is played twice so that the later count of one warning shows
            // it is not repeated.
            Assert.Equal(0, device.Play(missing, 1f, loop: false, streamed: false));
            device.Update();
            if (device.IsAvailable)
            {
                Assert.True(device.IsPlaying(music));
                Assert.True(device.IsPlaying(once));
                Assert.Empty(warnings.FindAll(w => w.Contains("sound device", StringComparison.Ordinal)));
            }
            else
            {
                // With no device Play gives 0 even for a good file, and the lack is reported once
                // although several clips were asked for.
                Assert.Equal((0, 0), (music, once));
                Assert.Single(warnings, w => w.Contains("sound device", StringComparison.Ordinal));
            }

            Assert.Single(warnings, w => w.Contains("gone.wav", StringComparison.Ordinal));
            // These calls run on both branches. Without a device both voices are 0, so Stop and
            // IsPlaying have to accept that number as well.
            device.MasterVolume = 0.5f;
            device.Muted = true;
            device.Stop(music);
            device.Stop(once);
            Assert.False(device.IsPlaying(music));
            Assert.False(device.IsPlaying(once));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_prepared_clip_is_played_the_first_time_without_building_anything()
    {
        var log = QuietLog(out var warnings);
        var dir = Directory.CreateTempSubdirectory("stepwise-audio-");
        try
        {
            var wav = Path.Combine(dir.FullName, "beep.wav");
            WriteSine(wav, seconds: 0.2);
            using var device = new RaylibAudioDevice(log);

            // Another clip played and stopped first, so the device's table of voices has its room.
            device.Stop(device.Play(new AudioClip("Audio/warm", wav), 1f, loop: false, streamed: false));
            var beep = new AudioClip("Audio/beep", wav);
            var missing = new AudioClip("Audio/gone", Path.Combine(dir.FullName, "gone.wav"));
            // Prepare must come before the measured stretch: it takes over the work of the first
            // Play, including the warning about the missing file.
            device.Prepare(beep, streamed: false);
            device.Prepare(missing, streamed: false);
            Assert.Single(warnings, w => w.Contains("gone.wav", StringComparison.Ordinal));

            // Counts this thread's allocations only, so other threads do not disturb the result.
            // Anything placed between the two readings, even an assertion, could add to the count
            // and fail the test.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var voice = device.Play(beep, 1f, loop: false, streamed: false);
            var none = device.Play(missing, 1f, loop: false, streamed: false);
            var built = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, built);
            Assert.Equal(0, none);
            Assert.Equal(device.IsAvailable, voice != 0);
            // Still a single warning: Prepare gave it, and Play on the same missing clip adds
            // none.
            Assert.Single(warnings, w => w.Contains("gone.wav", StringComparison.Ordinal));
            device.Stop(voice);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // A log that writes nowhere and keeps its warnings.
    private static EngineLog QuietLog(out List<string> warnings)
    {
        var log = new EngineLog { Console = TextWriter.Null };
        var kept = new List<string>();
        log.MessageReceived += (t, _, type) =>
        {
            // Messages of other types are dropped, so the tests' counts speak of warnings alone.
            if (type == LogType.Warning)
            {
                kept.Add(t);
            }
        };
        warnings = kept;
        return log;
    }

    /// <summary>
    /// Writes a mono 16-bit PCM WAV file. For 0.5 seconds that is 11025 samples, so 22050 bytes of
    /// data and a RIFF size of 22086. BinaryWriter writes little-endian, as the format wants.
    /// </summary>
    private static void WriteSine(string path, double seconds)
    {
        const int rate = 22050;
        var samples = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file: 4 for "WAVE", 24 for the format
        // chunk and 8 for the data chunk's header make 36, and the samples follow.
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts fix the field width: without them an int overload would write four bytes and
        // shift the rest of the header.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        }
    }
}
