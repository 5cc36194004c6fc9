/*
 * Checks what an AudioSource asks of its audio device, without making a sound. Most tests play
 * clips on a recording device and read back its list of Play and Stop events, where a voice number
 * ties each stop to its play. The last test swaps in the silent device to show that endless
 * effects allocate nothing. Loading clips by resource path is tested apart, on files in a
 * temporary directory.
 */
using Stepwise.Engine.Audio;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static (HeadlessHost Host, AudioSource Source, RecordingAudioDevice Device) Make()
    {
        var host = new HeadlessHost();
        // Relies on the headless host's world coming with a recording device; with another kind
        // the cast throws and the tests using Make fail here.
        var device = (RecordingAudioDevice)host.World.AudioDevice;
        var source = new GameObject(host.World, "Sound").AddComponent<AudioSource>();
        return (host, source, device);
    }

    [Fact]
    public void Play_restarts_the_main_clip_and_one_shots_play_over_it()
    {
        var (_, source, device) = Make();
        var music = new AudioClip("Audio/music", "music.ogg");
        var step = new AudioClip("Audio/walk", "walk.wav");
        source.Loop = true;
        source.Play(music);
        source.PlayOneShot(step);
        // Without an argument the source plays its current clip again, the music, as the one-shot
        // did not replace it.
        source.Play();

        Assert.Equal(["Audio/music", "Audio/walk", "Audio/music"], device.PlayedClips);
        var plays = device.Events.Where(e => e.Kind == "Play").ToList();
        Assert.True(plays[0].Loop && plays[0].Streamed);
        // Loop is set on the source both share, yet it holds for the main clip only.
        Assert.False(plays[1].Loop || plays[1].Streamed);

        // The second Play stopped the first music voice, not the one-shot.
        Assert.Equal(plays[0].Voice, device.Events.Single(e => e.Kind == "Stop").Voice);
        Assert.True(source.IsPlaying);
        Assert.True(device.IsPlaying(plays[1].Voice));
    }

    [Fact]
    public void Stop_ends_the_main_clip_and_the_one_shots_and_hiding_stops_too()
    {
        var (_, source, device) = Make();
        source.Play(new AudioClip("a", "a.wav"));
        source.PlayOneShot(new AudioClip("b", "b.wav"));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(2, device.Events.Count(e => e.Kind == "Stop"));

        // Stop keeps the clip, so Play can start it again. Hiding then adds one stop, not two,
        // because the one-shot was already ended.
        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(3, device.Events.Count(e => e.Kind == "Stop"));
    }

    [Fact]
    public void A_missing_clip_plays_nothing()
    {
        var (_, source, device) = Make();
        source.Play(null);
        source.PlayOneShot(null);
        Assert.Empty(device.Events);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clips_load_by_resource_path_from_wav_and_ogg_files()
    {
        var dir = Directory.CreateTempSubdirectory("stepwise-clips-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Audio"));
            // One byte is no valid sound, so the test holds only while loading finds the file
            // without decoding it.
            File.WriteAllBytes(Path.Combine(dir.FullName, "Audio", "walk.wav"), [1]);
            File.WriteAllBytes(Path.Combine(dir.FullName, "Audio", "music.ogg"), [1]);
            var loader = new Stepwise.Engine.Resources.ResourceLoader(dir.FullName);
            Assert.EndsWith("walk.wav", loader.Load<AudioClip>("Audio/walk")!.FilePath, StringComparison.Ordinal);
            Assert.Equal("Audio/music", loader.Load<AudioClip>("Audio/music")!.Name);
            Assert.Null(loader.Load<AudioClip>("Audio/none"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void On_the_silent_device_music_plays_until_stopped_and_thousands_of_effects_leave_nothing_behind()
    {
        var host = new HeadlessHost();
        host.World.AudioDevice = new SilentAudioDevice();
        var source = new GameObject(host.World, "Sound").AddComponent<AudioSource>();
        var step = new AudioClip("Audio/walk", "walk.wav");
        source.Loop = true;
        source.Play(new AudioClip("Audio/music", "music.ogg"));
        // These first plays take the one-time allocations, so that the count below sees only what
        // each further effect costs.
        for (var i = 0; i < 100; i++)
        {
            source.PlayOneShot(step);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            source.PlayOneShot(step);
        }

        // Each effect is over at once, so the source keeps no list of them growing.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The looping music must outlive all the effects, which shows they are not cleared away at
        // its expense.
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }
}
