/*
 * Checks the VideoPlayer's states and events against a recording decoder, with no real video
 * involved. Make builds a world with a fixed step of 0.05 s and hands out the player and the
 * decoder. The decoder's clip gives 10 frames per second, and each frame has a known colour, so a
 * pixel of the player's texture tells which frame is showing. The tests cover preparing, playing
 * to the end, stopping, looping, and a clip that cannot be opened.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Video;

namespace Stepwise.Engine.Tests.Video;

public class VideoPlayerTests
{
    private static (HeadlessHost Host, VideoPlayer Player, RecordingVideoDecoder Decoder) Make()
    {
        var host = new HeadlessHost(0.05f);
        // The cast relies on a new headless host coming with the recording decoder; a host with
        // another default would fail here.
        var decoder = (RecordingVideoDecoder)host.World.VideoDecoder;
        var player = new GameObject(host.World, "Video").AddComponent<VideoPlayer>();
        host.Frame();
        return (host, player, decoder);
    }

    [Fact]
    public void Prepare_then_play_fills_the_texture_frame_by_frame_and_reports_the_end()
    {
        var (host, player, decoder) = Make();
        var ended = 0;
        var prepared = 0;
        player.LoopPointReached += _ => ended++;
        player.Prepared += _ => prepared++;
        player.Clip = new VideoClip("Videos/guide_1", "guide_1.webm");
        player.Prepare();
        // Holds right after the call, with no frame in between: with this decoder, preparing
        // finishes at once.
        Assert.True(player.IsPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal(["Videos/guide_1"], decoder.Opened);
        Assert.Equal((32, 18), (player.Texture!.Width, player.Texture.Height));

        player.Play();
        // Play shows frame 0 immediately, before the world has advanced.
        Assert.Equal(RecordingVideoDecoder.FrameColor(0), player.Texture.GetPixel(5, 5));

        // 10 frames per second, 0.05 s per frame: frame 1 is due after two frames.
        host.Frames(2);
        Assert.Equal(RecordingVideoDecoder.FrameColor(1), player.Texture.GetPixel(5, 5));

        Assert.True(host.RunUntil(() => !player.IsPlaying, 5));
        Assert.Equal(1, ended);
        // Frame 19 is the last of 20, so the clip lasts 2 s, and its final picture stays on the
        // texture after playback has ended.
        Assert.Equal(RecordingVideoDecoder.FrameColor(19), player.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void Play_before_prepare_starts_when_ready_and_stop_rewinds()
    {
        var (host, player, _) = Make();
        player.Clip = new VideoClip("v", "v.webm");
        player.Play();
        Assert.True(player.IsPlaying);
        // Six frames of 0.05 s make 0.3 s of playback, just above the limit checked next.
        host.Frames(6);
        Assert.True(player.Time > 0.25);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        // Stop goes back to time 0 but keeps the clip open, so the next Play shows frame 0 again
        // without a new Prepare.
        Assert.True(player.IsPrepared);
        player.Play();
        Assert.Equal(RecordingVideoDecoder.FrameColor(0), player.Texture!.GetPixel(0, 0));
    }

    [Fact]
    public void A_looping_clip_starts_over_instead_of_ending()
    {
        var (host, player, _) = Make();
        var ended = 0;
        player.LoopPointReached += _ => ended++;
        player.IsLooping = true;
        player.Clip = new VideoClip("v", "v.webm");
        player.Play();
        // Five seconds are two and a half passes through the 2 s clip. The event stays silent at
        // each wrap, as it only reports a clip that really ends.
        host.RunSeconds(5);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_clip_no_decoder_can_open_warns_and_never_plays()
    {
        var (host, player, decoder) = Make();
        // Set before the clip is assigned and played, so the attempt to open it meets a decoder
        // that refuses.
        decoder.Available = false;
        string? reason = null;
        player.ErrorReceived += (_, r) => reason = r;
        player.Clip = new VideoClip("Videos/guide_2", "/missing/guide_2.webm");
        player.Play();
        host.Frames(3);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.True(player.Failed);
        Assert.NotNull(reason);
        // The warning has to name the clip by its name, which is how a reader of the log can find
        // it.
        Assert.Contains(host.Messages, m => m.Type == LogType.Warning && m.Text.Contains("Videos/guide_2", StringComparison.Ordinal));

        // Another clip clears the failure.
        decoder.Available = true;
        player.Clip = new VideoClip("Videos/guide_3", "guide_3.webm");
        player.Play();
        Assert.True(player.IsPlaying);
    }
}
