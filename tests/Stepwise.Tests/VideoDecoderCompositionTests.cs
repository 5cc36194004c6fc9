using Stepwise.Engine.Logging;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;

namespace Stepwise.Tests;

/// <summary>How the composed game decodes guide videos: the system's ffmpeg, or nothing with one warning.</summary>
[Collection(GameCollection.Name)]
public sealed class VideoDecoderCompositionTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-video-" + Guid.NewGuid().ToString("N"));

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
    public async Task Without_ffmpeg_no_clip_opens_and_it_is_said_once()
    {
        var missing = Path.Combine(_data, "no-such-ffmpeg");
        using var s = new GameSession(_data, ffmpeg: new FfmpegVideoDecoder(missing, missing + "-probe"));
        s.Host.RunSeconds(1);

        Assert.Single(s.Host.Messages, m => m.Type == LogType.Warning && m.Text.Contains(GameComposition.NoVideoWarning, StringComparison.Ordinal));
        var decoder = Assert.IsType<RecordingVideoDecoder>(s.World.VideoDecoder);
        Assert.False(decoder.Available);
        Assert.Null(await s.World.VideoDecoder.OpenAsync(new VideoClip("Videos/Any", Path.Combine(_data, "any.webm")), CancellationToken.None));
    }

    [FfmpegFact]
    public void With_ffmpeg_the_game_decodes_through_it_without_a_warning()
    {
        using var s = new GameSession(_data);

        Assert.IsType<FfmpegVideoDecoder>(s.World.VideoDecoder);
        Assert.DoesNotContain(s.Host.Messages, m => m.Text.Contains(GameComposition.NoVideoWarning, StringComparison.Ordinal));
    }
}
