/*
 * Runs the ffmpeg-backed decoder on a small real clip and on broken or oddly named files, then
 * plays the clip through a VideoPlayer in a headless world. The stream tests open a file with
 * OpenAsync and pull RGBA frames with ReadAll until the stream reports its end. Files made by a
 * test go into a temporary folder that belongs to that test instance. The player test differs in
 * that decoding runs in real time while the world's clock is simulated, so it has to wait for the
 * clip to become ready.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;

namespace Stepwise.Engine.Tests.Video;

public sealed class FfmpegVideoDecoderTests : IDisposable
{
    // 160×90 VP8, 10 frames per second, 1 s: ffmpeg's lavfi test pattern (see Fixtures/README.md).
    private static readonly string _fixture = Path.Combine(AppContext.BaseDirectory, "Video", "Fixtures", "testsrc-160x90.webm");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives every test
    /// its own folder, even when several run at once.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stepwise-video-" + Guid.NewGuid().ToString("N"));

    public FfmpegVideoDecoderTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test method has finished, when its using declarations have already closed any
    /// stream that reads from this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [FfmpegFact]
    public async Task A_real_clip_decodes_to_every_frame_in_order_then_ends()
    {
        using var stream = await OpenAsync(_fixture);

        // These numbers fit together: 10 frames per second for 1 s gives the 10 frames counted
        // below. The duration is compared to one decimal only.
        Assert.Equal((160, 90), (stream.Width, stream.Height));
        Assert.Equal(10, stream.FrameRate, 3);
        Assert.Equal(1, stream.Duration, 1);

        var frames = ReadAll(stream);
        Assert.Equal(10, frames.Count);
        foreach (var f in frames)
        {
            Assert.All(AlphaOf(f), a => Assert.Equal(255, a));
            // Counts distinct byte values over all channels, alpha's 255 included. A blank or flat
            // picture would have only a handful.
            Assert.True(f.Distinct().Count() > 16, "a decoded frame of the test pattern holds many colours");
        }

        // The pattern's counter changes every frame, so no two frames are the same picture.
        Assert.Equal(frames.Count, frames.Select(Convert.ToBase64String).Distinct().Count());
        // Once the end is reached, a further read returns false instead of throwing or starting
        // over.
        Assert.False(stream.ReadFrame(new byte[160 * 90 * 4]));
    }

    [FfmpegFact]
    public async Task Rewinding_starts_over_from_the_first_frame()
    {
        using var stream = await OpenAsync(_fixture);
        // Stops after three frames, so the rewind happens in the middle of the clip and not at its
        // end.
        var first = ReadAll(stream, max: 3)[0];

        stream.Rewind();

        var again = ReadAll(stream);
        Assert.Equal(10, again.Count);
        Assert.Equal(first, again[0]);
    }

    [FfmpegFact]
    public async Task A_file_name_that_looks_like_options_or_shell_is_just_a_file()
    {
        // The name begins with a dash and holds spaces, quotes, a semicolon and a variable. If it
        // were split or expanded on its way to ffmpeg, the copy would not open or would not give
        // its ten frames.
        var odd = Path.Combine(_folder, "-y -i x; rm -rf \"$HOME\" 'a'.webm");
        File.Copy(_fixture, odd);

        using var stream = await OpenAsync(odd);

        Assert.Equal(10, ReadAll(stream).Count);
        Assert.True(File.Exists(odd));
    }

    [FfmpegFact]
    public async Task A_file_that_is_no_video_does_not_open()
    {
        var junk = Path.Combine(_folder, "junk.webm");
        // A fixed formula instead of random bytes keeps the junk the same in each run: 0, 138, 25
        // and so on.
        File.WriteAllBytes(junk, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))]);
        var truncated = Path.Combine(_folder, "cut.webm");
        // The first 200 bytes of a real clip: the file starts out right and then breaks off.
        File.WriteAllBytes(truncated, File.ReadAllBytes(_fixture)[..200]);
        var decoder = new FfmpegVideoDecoder();

        // Its header reads as a video stream; only decoding a frame finds it broken.
        var garbled = Path.Combine(AppContext.BaseDirectory, "Video", "Fixtures", "testsrc-160x90-garbled-frames.webm");
        foreach (var path in new[] { junk, truncated, garbled })
        {
            var clip = new VideoClip(Path.GetFileName(path), path);
            // Both ways of asking must agree: opening throws, and CanDecode answers false without
            // throwing.
            await Assert.ThrowsAsync<VideoDecodeException>(() => decoder.OpenAsync(clip, CancellationToken.None));
            Assert.False(decoder.CanDecode(clip));
        }

        // The same decoder still accepts a good clip after the refusals, which also rules out a
        // CanDecode that says no to everything.
        Assert.True(decoder.CanDecode(new VideoClip("fixture", _fixture)));
    }

    [Fact]
    public async Task Without_ffmpeg_no_clip_opens_and_the_reason_says_so()
    {
        // Both tool paths point into the new, empty folder, so they cannot exist even on a machine
        // with ffmpeg installed. The clip itself is good, which leaves the missing tools as the
        // only cause of failure.
        var missing = Path.Combine(_folder, "no-such-ffmpeg");
        var decoder = new FfmpegVideoDecoder(missing, missing + "-probe");
        var clip = new VideoClip("fixture", _fixture);

        Assert.False(decoder.IsAvailable);
        Assert.False(decoder.CanDecode(clip));
        var e = await Assert.ThrowsAsync<VideoDecodeException>(() => decoder.OpenAsync(clip, CancellationToken.None));
        Assert.Contains("not installed", e.Message, StringComparison.Ordinal);
    }

    [FfmpegFact]
    public void A_video_player_in_a_headless_world_plays_the_clip_to_its_end()
    {
        var host = new HeadlessHost(1f / 30f);
        host.World.VideoDecoder = new FfmpegVideoDecoder();
        var player = new GameObject(host.World, "Video").AddComponent<VideoPlayer>();
        var ended = 0;
        player.LoopPointReached += _ => ended++;

        player.Clip = new VideoClip("fixture", _fixture);
        player.Prepare();
        // The decoder works on its own thread in real time: give it wall-clock time between frames.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!player.IsPrepared && !player.Failed && DateTime.UtcNow < deadline)
        {
            host.Frame();
            SpinWait.SpinUntil(() => player.IsPrepared || player.Failed, 5);
        }

        Assert.True(player.IsPrepared, "the clip became ready: " + string.Join(" | ", host.Messages.Select(m => m.Text)));
        player.Play();
        // Copied because the player may go on writing later frames into the same array; without
        // the copies both variables could show one picture.
        var firstFrame = (byte[])player.Texture!.Pixels!.Clone();
        host.RunSeconds(0.5);
        var midFrame = (byte[])player.Texture.Pixels!.Clone();
        // Together 1.2 s of world time, longer than the 1 s clip, so the end must have been
        // reported exactly once.
        host.RunSeconds(0.7);

        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
        Assert.NotEqual(firstFrame, midFrame);
        Assert.DoesNotContain(host.Messages, m => m.Type == LogType.Warning);
    }

    private static async Task<IVideoStream> OpenAsync(string path)
    {
        var stream = await new FfmpegVideoDecoder().OpenAsync(new VideoClip(Path.GetFileName(path), path), CancellationToken.None);
        Assert.NotNull(stream);
        return stream;
    }

    private static List<byte[]> ReadAll(IVideoStream stream, int max = int.MaxValue)
    {
        var frames = new List<byte[]>();
        var buffer = new byte[stream.Width * stream.Height * 4];
        // The count is tested first, so no frame beyond max is taken from the stream.
        while (frames.Count < max && stream.ReadFrame(buffer))
        {
            // The buffer is reused for the next read; adding it without a copy would fill the list
            // with one array holding the last frame.
            frames.Add((byte[])buffer.Clone());
        }

        return frames;
    }

    private static IEnumerable<byte> AlphaOf(byte[] rgba)
    {
        // Pixels are four bytes each with alpha last, so alpha sits at 3, 7, 11 and so on.
        for (var i = 3; i < rgba.Length; i += 4)
        {
            yield return rgba[i];
        }
    }
}
