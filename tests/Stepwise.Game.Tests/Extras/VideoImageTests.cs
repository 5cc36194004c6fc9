/*
 * Drives a VideoImage on a headless world stepped at 1/60 s, checking when the video panel shows,
 * when it closes and how often the play's callback comes. The constructor turns logging on and
 * builds the canvas, panel, image and close button; each test then calls Make, which installs its
 * decoder and creates the VideoImage those objects are wired to. Tests call Play, advance the
 * host's clock and compare the panel, _calls and _warnings. GatedDecoder lets a test choose the
 * moment at which a clip opens or fails.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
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
    private readonly RawImage _videoImg;
    private readonly Button _closeBtn;
    private readonly VideoClip _clip;
    /// <summary>
    /// Null until Make has run, so each test calls Make before it touches this field.
    /// </summary>
    private VideoImage _video = null!;
    private int _calls;

    public VideoImageTests()
    {
        // The settings are written before Log.Initialize, so warnings and the log callback are
        // switched on from the start.
        _w.WriteResource("LogSetting.txt", "enabled:true\nenabled_waring:true\nlog_callback:true\ncache_size:4096");
        Log.Initialize();
        Log.RegisterLogCallback((line, _, type) =>
        {
            // Other log types are dropped, so an empty _warnings does not rule out logged errors.
            if (type == (int)LogType.Warning)
            {
                _warnings.Add(line);
            }
        });
        var canvas = new GameObject(_w.World, "Canvas", new RectTransform());
        canvas.AddComponent<Canvas>();
        _panel = GameObject.CreateChild(canvas, "VideoPanel", new RectTransform());
        ((RectTransform)_panel.Transform).Stretch();
        var img = GameObject.CreateChild(_panel, "VideoImg", new RectTransform());
        ((RectTransform)img.Transform).Stretch();
        _videoImg = img.AddComponent<RawImage>();
        // The image fills the whole panel; as no raycast target it leaves taps to the close
        // button.
        _videoImg.RaycastTarget = false;

        // The close button sits in the middle of the screen.
        var close = GameObject.CreateChild(_panel, "CloseBtn", new RectTransform());
        ((RectTransform)close.Transform).SizeDelta = new Vec2(200, 200);
        close.AddComponent<Image>();
        _closeBtn = close.AddComponent<Button>();
        // No file exists at this path yet. The ffmpeg tests copy the fixture there; the fake
        // decoders work without it.
        _clip = new VideoClip("Videos/guide_01", Path.Combine(_w.ResourcesPath, "guide_01.webm"));
    }

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;

    [Fact]
    public void A_missing_clip_calls_back_at_once_and_shows_nothing()
    {
        Make();

        _video.Play(null, Callback);

        // No frame has run since Play, so the callback must have come from inside the call itself.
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

        // Checked before any frame runs: a clip that is already open must not wait for the next
        // half-second check.
        Assert.True(_panel.ActiveSelf);
        Assert.True(_video.Player!.IsPlaying);
        Assert.Same(_video.Player.Texture, _video.ShownTexture);
        Assert.Same(_video.Player.Texture, _videoImg.Texture);
        Assert.Equal(["Videos/guide_01"], decoder.Opened);

        // Three seconds outlast the one-second clip. The end of playback must neither hide the
        // panel nor call back; only closing does that here.
        Host.RunSeconds(3);
        Assert.False(_video.Player.IsPlaying);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0, _calls);

        // Its last frame stays on the view until the player closes the panel.
        var last = RecordingVideoDecoder.FrameColor(9);
        Assert.Equal(last, _video.ShownTexture!.GetPixel(0, 0));

        Host.Tap(CloseButtonCentre());
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1, _calls);
        // Closing also puts the player back to the beginning, although the clip had run to its
        // end.
        Assert.Equal(0, _video.Player.Time);

        // The panel is gone: another tap there reaches nothing.
        Host.Tap(CloseButtonCentre());
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void A_close_button_set_again_after_creation_still_closes_once()
    {
        Make(new RecordingVideoDecoder());
        // Make has already assigned this same button. Assigning it again must leave one listener,
        // or a single tap would run the close twice.
        _video.CloseBtn = _closeBtn;
        _video.Play(_clip, Callback);

        Host.Tap(CloseButtonCentre());

        Assert.Equal(1, _closeBtn.OnClick.ListenerCount);
        Assert.Equal(1, _calls);
    }

    [Fact]
    public void A_clip_ready_later_is_shown_at_the_next_half_second_check()
    {
        var decoder = new GatedDecoder();
        Make(decoder);
        _video.Play(_clip, Callback);
        Assert.False(_panel.ActiveSelf);

        // The clip opens at 0.3 s and is prepared by 0.4 s, between two checks, so the panel has
        // to stay hidden until the one at 0.5 s.
        Host.RunSeconds(0.3);
        decoder.Open();
        Host.RunSeconds(0.1);
        Assert.True(_video.Player!.IsPrepared);
        Assert.False(_panel.ActiveSelf);

        // The result is not asserted here. If the panel stayed hidden, the clock would run on to
        // about 1.4 s and fail the range below, which is roughly two frames wide.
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
        // Long enough to pass further half-second checks, so a second callback or warning would be
        // counted.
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

        // At 9.4 s the play is still waiting; one more second brings it to 10.4 s, past the 10 s
        // limit with room for the half-second checks.
        Host.RunSeconds(9.4);
        Assert.Equal(0, _calls);
        Host.RunSeconds(1);

        Assert.Equal(1, _calls);
        Assert.False(_panel.ActiveSelf);
        Assert.Single(_warnings);
        // The text means "timed out", which tells this warning from that of a failed clip.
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
        // The clip file is really there, so only the missing ffmpeg can make it unloadable.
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
        // Keeps the first 300 bytes, so the file exists but its video is cut off. The slice throws
        // if the fixture is ever shorter than that.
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
        // Without a decoder argument the world keeps the one it already has.
        if (decoder is not null)
        {
            _w.World.VideoDecoder = decoder;
        }

        // The references are set on the template, so the instance has them from creation. The
        // checks after Instantiate run before any frame: creation alone must register the instance
        // and hide the panel.
        var template = GameObject.CreateTemplate(_w.World, "VideoImage");
        template.AddComponent<VideoPlayer>();
        var v = template.AddComponent<VideoImage>();
        v.Root = _panel;
        v.VideoImg = _videoImg;
        v.CloseBtn = _closeBtn;
        _video = GameObject.Instantiate(template).GetComponent<VideoImage>()!;
        Assert.Same(_video, VideoImage.Instance);
        Assert.False(_panel.ActiveSelf);

        // Lays the UI out once, so the close button's place on screen is known.
        Host.Frame();
    }

    private void Callback() => _calls++;

    private Vec2 CloseButtonCentre()
    {
        Span<Vec2> corners = stackalloc Vec2[4];
        ((RectTransform)_closeBtn.Transform).GetScreenCorners(null, corners);
        // Corners 0 and 2 are diagonally opposite, so their average is the centre: (0, 0) and
        // (200, 200) give (100, 100). It is also called with the panel hidden, to tap where the
        // button was.
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>A decoder whose answer the test gives when it likes.</summary>
    private sealed class GatedDecoder : IVideoDecoder
    {
        /// <summary>
        /// One answer serves each OpenAsync call, and the cancellation token is ignored, so the
        /// answer can still arrive after the player has given up.
        /// </summary>
        private readonly TaskCompletionSource<IVideoStream?> _answer = new();
        private readonly RecordingVideoDecoder _frames = new();

        public Task<IVideoStream?> OpenAsync(VideoClip clip, CancellationToken cancellation) => _answer.Task;

        /// <summary>
        /// Takes its stream from the recording decoder, whatever clip was asked for. Result blocks
        /// until that stream is there, and TrySetResult does nothing if an answer was already
        /// given.
        /// </summary>
        public void Open() => _answer.TrySetResult(_frames.OpenAsync(new VideoClip("x", "x"), default).Result);

        public void Fail() => _answer.TrySetException(new VideoDecodeException("the file does not decode"));
    }
}
