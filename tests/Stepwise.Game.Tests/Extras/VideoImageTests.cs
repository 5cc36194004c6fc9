using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;
using Stepwise.Game.Diagnostics;
using Stepwise.Game.Extras;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Extras;

public sealed class VideoImageTests : IDisposable
{
    private static readonly string _fixture = Path.Combine(AppContext.BaseDirectory, "Extras", "Fixtures", "testsrc-160x90.webm");

    private readonly TempWorld _w = new(1f / 60f);
    private readonly List<string> _warnings = [];
    private readonly GameObject _panel;
    private readonly VideoClip _clip;
    private VideoImage _video = null!;
    private int _calls;

    public VideoImageTests()
    {
        _w.WriteResource("LogSetting.txt", "enabled:true\nenabled_waring:true\nlog_callback:true\ncache_size:4096");
        Log.Initialize();
        Log.RegisterLogCallback((line, _, type) =>
        {
            if (type == (int)LogType.Warning)
            {
                _warnings.Add(line);
            }
        });
        _panel = new GameObject(_w.World, "VideoPanel");
        _clip = new VideoClip("Videos/guide_01", Path.Combine(_w.ResourcesPath, "guide_01.webm"));
    }

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;

    [Fact]
    public void A_missing_clip_calls_back_at_once_and_shows_nothing()
    {
        Make();

        _video.Play(null, Callback);

        Assert.Equal(1, _calls);
        Host.Frames(60);
        Assert.False(_panel.ActiveSelf);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_clip_ready_at_the_first_check_is_shown_at_once_and_stays_up_after_its_end()
    {
        var decoder = new RecordingVideoDecoder { Duration = 1 };
        Make(decoder);

        _video.Play(_clip, Callback);

        Assert.True(_panel.ActiveSelf);
        Assert.True(_video.Player!.IsPlaying);
        Assert.Same(_video.Player.Texture, _video.ShownTexture);
        Assert.Equal(["Videos/guide_01"], decoder.Opened);

        Host.RunSeconds(3);
        Assert.False(_video.Player.IsPlaying);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0, _calls);

        // Its last frame stays on the view until the player closes the panel.
        var last = RecordingVideoDecoder.FrameColor(9);
        Assert.Equal(last, _video.ShownTexture!.GetPixel(0, 0));

        _video.Close();
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1, _calls);
        _video.Close();
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void A_clip_ready_later_is_shown_at_the_next_half_second_check()
    {
        var decoder = new GatedDecoder();
        Make(decoder);
        _video.Play(_clip, Callback);
        Assert.False(_panel.ActiveSelf);

        Host.RunSeconds(0.3);
        decoder.Open();
        Host.RunSeconds(0.1);
        Assert.True(_video.Player!.IsPrepared);
        Assert.False(_panel.ActiveSelf);

        Host.RunUntil(() => _panel.ActiveSelf, maxSeconds: 1);
        Assert.InRange(_w.World.Clock.UnscaledTime, 0.49, 0.52);
        Assert.True(_video.Player.IsPlaying);
    }

    [Fact]
    public void A_clip_that_fails_to_prepare_ends_the_play_with_the_callback_and_one_warning()
    {
        var decoder = new GatedDecoder();
        Make(decoder);
        _video.Play(_clip, Callback);

        Host.RunSeconds(0.2);
        decoder.Fail();
        Host.RunSeconds(1);

        Assert.Equal(1, _calls);
        Assert.False(_panel.ActiveSelf);
        Assert.Single(_warnings);
        Assert.Contains("Videos/guide_01", _warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_never_ready_gives_up_after_10_s_with_the_callback_and_a_warning()
    {
        var decoder = new GatedDecoder();
        Make(decoder);
        _video.Play(_clip, Callback);

        Host.RunSeconds(9.4);
        Assert.Equal(0, _calls);
        Host.RunSeconds(1);

        Assert.Equal(1, _calls);
        Assert.False(_panel.ActiveSelf);
        Assert.Single(_warnings);
        Assert.Contains("超时", _warnings[0], StringComparison.Ordinal);

        // A decoder that answers after all is ignored.
        decoder.Open();
        Host.RunSeconds(1);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void Without_ffmpeg_the_clip_is_not_loadable_and_a_play_ends_at_once()
    {
        File.Copy(_fixture, _clip.FilePath);
        var missing = Path.Combine(_w.Root, "no-ffmpeg");
        Make(new FfmpegVideoDecoder(missing, missing));

        Assert.False(_video.IsLoadable(_clip));
        _video.Play(_clip, Callback);

        Assert.Equal(1, _calls);
        Assert.False(_panel.ActiveSelf);
        Assert.Single(_warnings);
        Host.Frames(60);
        Assert.Equal(1, _calls);
    }

    [FfmpegFact]
    public void With_ffmpeg_a_real_clip_is_loadable_and_a_damaged_one_is_not()
    {
        var decoder = new FfmpegVideoDecoder();
        File.Copy(_fixture, _clip.FilePath);
        var damaged = new VideoClip("Videos/broken", Path.Combine(_w.ResourcesPath, "broken.webm"));
        File.WriteAllBytes(damaged.FilePath, File.ReadAllBytes(_fixture)[..300]);
        Make(decoder);

        Assert.True(_video.IsLoadable(_clip));
        Assert.False(_video.IsLoadable(damaged));
        Assert.False(_video.IsLoadable(null));

        // Known not to decode: the play ends at once.
        _video.Play(damaged, Callback);
        Assert.Equal(1, _calls);
        Assert.Single(_warnings);
    }

    private void Make(IVideoDecoder? decoder = null)
    {
        if (decoder is not null)
        {
            _w.World.VideoDecoder = decoder;
        }

        var template = GameObject.CreateTemplate(_w.World, "VideoImage");
        template.AddComponent<VideoPlayer>();
        var v = template.AddComponent<VideoImage>();
        v.Root = _panel;
        _video = GameObject.Instantiate(template).GetComponent<VideoImage>()!;
        Assert.Same(_video, VideoImage.Instance);
        Assert.False(_panel.ActiveSelf);
    }

    private void Callback() => _calls++;

    /// <summary>A decoder whose answer the test gives when it likes.</summary>
    private sealed class GatedDecoder : IVideoDecoder
    {
        private readonly TaskCompletionSource<IVideoStream?> _answer = new();
        private readonly RecordingVideoDecoder _frames = new();

        public Task<IVideoStream?> OpenAsync(VideoClip clip, CancellationToken cancellation) => _answer.Task;

        public void Open() => _answer.TrySetResult(_frames.OpenAsync(new VideoClip("x", "x"), default).Result);

        public void Fail() => _answer.TrySetException(new VideoDecodeException("the file does not decode"));
    }
}
