using System.Collections;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Video.Ffmpeg;
using Stepwise.Engine.Video;

namespace Stepwise.Game.Extras;

/// <summary>
/// The guide video player: prepares a clip on the video player of its own object, shows it
/// full-screen on its panel once ready, and calls back when the player closes the panel. The end
/// of the video leaves the panel up on its last frame; only the close button ends it. A missing
/// clip, a clip that cannot be decoded here, or one not ready within
/// <see cref="PrepareTimeout"/> seconds calls back without showing anything.
/// </summary>
[FieldNames]
public sealed class VideoImage : SingleComponent<VideoImage>
{
    /// <summary>Seconds between two looks at whether the clip is ready.</summary>
    public const float PrepareCheckInterval = 0.5f;

    /// <summary>Longest wait for a clip to become ready, in real seconds.</summary>
    public const float PrepareTimeout = 10f;

    private Button? _closeBtn;
    private VideoPlayer? _videoPlayer;
    private Action? _callback;
    private Texture2D? _shownTexture;
    private Button? _listening;
    private bool _created;

    /// <summary>The panel that is visible while a video plays.</summary>
    public GameObject? Root { get; set; }

    /// <summary>Shows the video player's output texture.</summary>
    public RawImage? VideoImg { get; set; }

    /// <summary>The panel's close button; its clicks close the panel.</summary>
    public Button? CloseBtn
    {
        get => _closeBtn;
        set
        {
            _closeBtn = value;
            if (_created)
            {
                Listen();
            }
        }
    }

    public VideoPlayer? Player => _videoPlayer;

    /// <summary>The texture on the panel's video view; the player's output once a clip is shown.</summary>
    public Texture2D? ShownTexture => _shownTexture;

    /// <summary>Starts the play sequence and returns at once; <paramref name="callback"/> comes when the player is done.</summary>
    public void Play(VideoClip? clip, Action? callback)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // A hidden object runs no sequence; the caller must not wait for ever.
            Log.Waring("引导视频无法播放, 播放器未激活:" + clip);
            callback?.Invoke();
            return;
        }

        StartSequence(PlaySequence(clip, callback));
    }

    /// <summary>The close button: hides the panel, stops the video and calls back once.</summary>
    public void Close()
    {
        Root?.SetActive(false);
        _videoPlayer?.Stop();
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Whether <paramref name="clip"/> can be played here: it exists and the world's decoder opens
    /// it. Asks the decoder the first time for each file (a short probe), then remembers.
    /// </summary>
    public bool IsLoadable(VideoClip? clip) => clip is not null && World.VideoDecoder switch
    {
        FfmpegVideoDecoder ffmpeg => ffmpeg.CanDecode(clip),
        RecordingVideoDecoder fake => fake.Available,
        _ => File.Exists(clip.FilePath),
    };

    protected override void Created()
    {
        base.Created();
        _videoPlayer = GetComponent<VideoPlayer>();
        Root?.SetActive(false);
        _created = true;
        Listen();
    }

    protected override void Destroyed()
    {
        base.Destroyed();
        _listening?.OnClick.RemoveListener(Close);
        _listening = null;
    }

    protected override Component CloneShallow()
    {
        var c = (VideoImage)base.CloneShallow();
        c._listening = null;
        c._created = false;
        c._callback = null;
        c._shownTexture = null;
        return c;
    }

    // One listener on the current close button, whichever was set last.
    private void Listen()
    {
        if (ReferenceEquals(_listening, _closeBtn))
        {
            return;
        }

        _listening?.OnClick.RemoveListener(Close);
        _listening = _closeBtn;
        _listening?.OnClick.AddListener(Close);
    }

    private IEnumerator PlaySequence(VideoClip? clip, Action? callback)
    {
        if (clip is null)
        {
            callback?.Invoke();
            yield break;
        }

        _callback = callback;
        var player = _videoPlayer;
        if (player is null || !CanStart(clip))
        {
            GiveUp(clip, "引导视频无法加载:");
            yield break;
        }

        player.Clip = clip;
        player.Prepare();
        var started = World.Clock.UnscaledTime;
        while (true)
        {
            if (player.IsPrepared)
            {
                _shownTexture = player.Texture;
                if (VideoImg is not null)
                {
                    VideoImg.Texture = _shownTexture;
                }

                player.Play();
                Root?.SetActive(true);
                yield break;
            }

            if (player.Failed)
            {
                GiveUp(clip, "引导视频无法加载:");
                yield break;
            }

            if (World.Clock.UnscaledTime - started >= PrepareTimeout)
            {
                player.Clip = null;
                GiveUp(clip, "引导视频准备超时:");
                yield break;
            }

            yield return new WaitForSecondsRealtime(PrepareCheckInterval);
        }
    }

    /// <summary>What can be told without waiting: the decoder is there (no file probe here).</summary>
    private bool CanStart(VideoClip clip) => World.VideoDecoder switch
    {
        FfmpegVideoDecoder ffmpeg => ffmpeg.IsAvailable && File.Exists(clip.FilePath) && ffmpeg.KnownToDecode(clip) != false,
        RecordingVideoDecoder fake => fake.Available,
        _ => true,
    };

    private void GiveUp(VideoClip clip, string reason)
    {
        Log.Waring(reason + clip);
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
