/*
 * Runs level 7 with read aloud switched on against a fake audio device, checks which voice clips
 * were played and that they do not overlap, then renders them into one WAV file. The device plays
 * no sound: it works out from each clip's WAV header how long it lasts, and reports the voice as
 * playing until the game's clock passes that moment. The read-aloud component is therefore paced
 * as if the clips were heard. The list of paths, starts and lengths kept by the device feeds both
 * the assertions and the mixer.
 */
using System.Buffers.Binary;
using Stepwise.Engine.Audio;
using Stepwise.Engine.Input;
using Stepwise.Game.Access;

namespace Stepwise.Tests;

/// <summary>
/// Read aloud heard in time: a device that plays each clip for as long as the clip lasts, on the
/// game's own clock, while level 7 is built and run; what it played is mixed into one WAV, kept
/// as docs/read-aloud-level-07.wav when STEPWISE_RECORDINGS names the docs folder.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ReadAloudRecordingTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance. It also receives the WAV when no docs folder is set,
    /// so Dispose then deletes the recording too.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-voice-wav-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public void Level_seven_read_aloud_in_time_says_one_clip_after_another_and_ends_with_the_win()
    {
        using var s = new GameSession(_data, level: ShippedLevel.Position(7), language: "en");
        var device = new ClockedAudioDevice(() => s.World.Clock.UnscaledTime);
        s.World.AudioDevice = device;
        AccessSettings.Of(s.World).SetReadAloud(true);
        // Builds one loop holding a forward block; the six Equal presses raise its count from 2 to
        // 8.
        foreach (var k in new[] { Key.L, Key.Up, Key.L, Key.Equal, Key.Equal, Key.Equal, Key.Equal, Key.Equal, Key.Equal })
        {
            s.Host.PressKey(k);
            s.Host.RunSeconds(0.3);
        }

        // Clips from the editing keys must end before the list is cleared, or they would be taken
        // for part of the run.
        s.Host.RunUntil(() => !s.World.FindComponent<ReadAloud>()!.Busy, 30);
        device.Played.Clear();
        s.Host.PressKey(Key.Enter);
        Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf && !s.Game.IsPlaying, 60), "the win panel opens");
        Assert.True(s.Host.RunUntil(() => !s.World.FindComponent<ReadAloud>()!.Busy, 30), "the voice has finished");

        // The device logs every clip the game plays; only those from the voice folder are checked
        // and mixed.
        var voice = device.Played.Where(p => p.Path.Contains("/Voice/", StringComparison.Ordinal)).ToList();
        var names = voice.Select(p => Path.GetFileNameWithoutExtension(p.Path)).ToList();
        Assert.Equal(["n8", "loop_times_1", "forward"], names.Take(3));
        Assert.Equal("win", names[^1]);

        // At 1× some steps are said, never one over another: each clip starts once the one before has ended.
        Assert.InRange(names.Count(n => n == "forward"), 3, 9);
        for (var i = 1; i < voice.Count; i++)
        {
            // Allows 0.05 s of overlap: after a clip starting at 2.00 s and lasting 0.60 s, the
            // next may start from 2.55 s.
            Assert.True(voice[i].Start >= voice[i - 1].Start + voice[i - 1].Seconds - 0.05, $"{names[i]} starts at {voice[i].Start:0.00} s, before {names[i - 1]} has ended");
        }

        var wav = Mix(voice);
        var docs = Environment.GetEnvironmentVariable("STEPWISE_RECORDINGS");
        File.WriteAllBytes(Path.Combine(string.IsNullOrEmpty(docs) ? _data : docs, "read-aloud-level-07.wav"), wav);
        Assert.True(wav.Length > 44 + (11025 * 2 * 3), "the recording lasts more than three seconds");
    }

    // The clips at the moments they started, on one 16-bit mono track at the clips' rate.
    private static byte[] Mix(List<(string Path, double Start, double Seconds)> played)
    {
        const int rate = 11025;
        var t0 = played[0].Start;
        var end = played.Max(p => p.Start + p.Seconds) - t0;
        // Sums are kept as int so that overlapping samples cannot overflow while adding. The extra
        // quarter second leaves silence at the end: 4 s gives 44100 + 2756 samples.
        var mix = new int[(int)(end * rate) + rate / 4];
        foreach (var (path, start, _) in played)
        {
            var (samples, clipRate) = ReadWav(path);
            Assert.Equal(rate, clipRate);
            var at = (int)((start - t0) * rate);
            for (var i = 0; i < samples.Length && at + i < mix.Length; i++)
            {
                mix[at + i] += samples[i];
            }
        }

        var bytes = new byte[44 + (mix.Length * 2)];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, the tag and this field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], mix.Length * 2);
        for (var i = 0; i < mix.Length; i++)
        {
            // Clamping keeps a loud sum at the limit: 40000 becomes 32767, where a bare cast would
            // wrap to -25536.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (2 * i))..], (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue));
        }

        return bytes;
    }

    /// <summary>
    /// Reads fixed offsets, so a clip needs a plain 44-byte header followed directly by 16-bit
    /// samples; the caller checks the rate.
    /// </summary>
    private static (short[] Samples, int Rate) ReadWav(string path)
    {
        var f = File.ReadAllBytes(path);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(24));
        var n = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)) / 2;
        var samples = new short[n];
        for (var i = 0; i < n; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(44 + (2 * i)));
        }

        return (samples, rate);
    }

    /// <summary>Plays nothing aloud but keeps each voice going for as long as its WAV lasts on the given clock.</summary>
    private sealed class ClockedAudioDevice(Func<double> now) : IAudioDevice
    {
        /// <summary>
        /// Clock time at which each voice ends. Finished voices stay here until stopped, since
        /// IsPlaying compares times.
        /// </summary>
        private readonly Dictionary<int, double> _ends = [];
        private int _next = 1;

        public List<(string Path, double Start, double Seconds)> Played { get; } = [];

        public bool IsAvailable => true;

        public float MasterVolume { get; set; } = 1f;

        public bool Muted { get; set; }

        public int Play(AudioClip clip, float volume, bool loop, bool streamed)
        {
            // Looped or non-WAV clips get a length that outlasts the test, so they end only
            // through Stop.
            var seconds = loop || !clip.FilePath.EndsWith(".wav", StringComparison.Ordinal) ? 1e9 : Seconds(clip.FilePath);
            var voice = _next++;
            _ends[voice] = now() + seconds;
            Played.Add((clip.FilePath, now(), seconds));
            return voice;
        }

        public void Stop(int voice) => _ends.Remove(voice);

        public bool IsPlaying(int voice) => _ends.TryGetValue(voice, out var end) && now() < end;

        public void SetVolume(int voice, float volume)
        {
        }

        public void Update()
        {
        }

        private static double Seconds(string wav)
        {
            var f = File.ReadAllBytes(wav);
            // Data bytes over bytes per second: 11025 / 22050 gives 0.5 s, which integer division
            // would turn into 0.
            return BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(40)) / (double)BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(28));
        }
    }
}
