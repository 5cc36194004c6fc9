/*
 * Checks which video decoder a composed game ends up with in three situations: no ffmpeg at the
 * given path, an ffmpeg that answers slowly and fails, and a working one. The first and last tests
 * build a whole GameSession, while the slow case composes a bare HeadlessHost so that it can look
 * at the world between single frames. Each outcome is read from two places, the type of
 * World.VideoDecoder and the host's collected messages, because the fallback must come with
 * exactly one warning.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;

namespace Stepwise.Tests;

/// <summary>How the composed game decodes guide videos: the system's ffmpeg, or nothing with one warning.</summary>
[Collection(GameCollection.Name)]
public sealed class VideoDecoderCompositionTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own folder, as xUnit builds a new instance of the
    /// class per test. Nothing is created here; the slow test has to create the folder before
    /// writing its script.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-video-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A test that returns early never creates the folder. The DirectoryNotFoundException
            // thrown then is an IOException, so the catch below covers that case too.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public async Task Without_ffmpeg_no_clip_opens_and_it_is_said_once()
    {
        // Nothing is ever written at this path, so starting it as a program must fail on any
        // system.
        var missing = Path.Combine(_data, "no-such-ffmpeg");
        using var s = new GameSession(_data, ffmpeg: new FfmpegVideoDecoder(missing, missing + "-probe"));
        s.Host.RunSeconds(1);

        Assert.Single(s.Host.Messages, m => m.Type == LogType.Warning && m.Text.Contains(GameComposition.NoVideoWarning, StringComparison.Ordinal));
        var decoder = Assert.IsType<RecordingVideoDecoder>(s.World.VideoDecoder);
        Assert.False(decoder.Available);
        Assert.Null(await s.World.VideoDecoder.OpenAsync(new VideoClip("Videos/Any", Path.Combine(_data, "any.webm")), CancellationToken.None));
    }

    [Fact]
    public void The_first_frame_does_not_wait_for_the_look_for_ffmpeg_and_the_next_one_settles_it()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A stand-in ffmpeg that takes three seconds to answer, and fails.
        Directory.CreateDirectory(_data);
        var slow = Path.Combine(_data, "slow-ffmpeg");
        File.WriteAllText(slow, "#!/bin/sh\nsleep 3\nexit 1\n");
        File.SetUnixFileMode(slow, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var host = new HeadlessHost(1f / 60f);
        host.World.ScreenSize = new Vec2(1280, 720);

        GameComposition.Compose(host.World, _data, AppInfo.FindAssetsRoot(), new FfmpegVideoDecoder(slow, slow));
        host.Frame();

        // Had the first frame waited for the answer, the fallback would be in place already.
        Assert.IsType<FfmpegVideoDecoder>(host.World.VideoDecoder);
        Assert.DoesNotContain(host.Messages, m => m.Text.Contains(GameComposition.NoVideoWarning, StringComparison.Ordinal));

        // The script sleeps for three real seconds, far longer than two simulated frames of 1/60
        // s, so the fallback can only be in place afterwards if a frame waited for the answer.
        host.Frames(2);
        Assert.IsType<RecordingVideoDecoder>(host.World.VideoDecoder);
        Assert.Single(host.Messages, m => m.Type == LogType.Warning && m.Text.Contains(GameComposition.NoVideoWarning, StringComparison.Ordinal));
        Assert.Null(host.World.Find("VideoDecoderChoice"));

        // This host is not owned by a GameSession, so the test takes its objects down itself.
        // ToArray makes a copy, which keeps the loop valid if destroying a root changes the list.
        foreach (var r in host.World.Roots.ToArray())
        {
            GameObject.Destroy(r);
        }

        host.Frame();
    }

    [FfmpegFact]
    public void With_ffmpeg_the_game_decodes_through_it_without_a_warning()
    {
        using var s = new GameSession(_data);

        Assert.IsType<FfmpegVideoDecoder>(s.World.VideoDecoder);
        Assert.DoesNotContain(s.Host.Messages, m => m.Text.Contains(GameComposition.NoVideoWarning, StringComparison.Ordinal));
    }
}
