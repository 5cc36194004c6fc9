using Stepwise.Engine.Resources;
using Stepwise.Engine.Video;
using Stepwise.Game.Extras;

namespace Stepwise.Game.Game;

/// <summary>The controller's guide videos: whether a level has one, playing it on demand or by itself after the start animation.</summary>
public sealed partial class MainGame
{
    /// <summary>Shows the guide button only for a level whose guide video is there and can be played here.</summary>
    public void CheckGuide()
    {
        var video = _currentSceneConfig?.guide_video;
        var has = !string.IsNullOrEmpty(video) && VideoExists(video)
            && VideoImage.Instance is { } player && player.IsLoadable(LoadVideo(video));
        if (MainUi?.MainPanel?.Find("GuideBtn") is { } btn)
        {
            btn.SetActive(has);
        }
    }

    /// <summary>Plays the level's guide video when it plays by itself or <paramref name="force"/> asks; the blocking panel covers the UI meanwhile.</summary>
    public void PlayGuide(bool force)
    {
        var block = MainUi?.BlockPanel;
        block?.SetActive(true);
        var record = _currentSceneConfig;
        if (record is not null && !string.IsNullOrEmpty(record.guide_video) && (record.auto_play || force))
        {
            var clip = LoadVideo(record.guide_video);
            if (VideoImage.Instance is { } player)
            {
                player.Play(clip, HideBlockPanel);
                return;
            }
        }

        block?.SetActive(false);
    }

    private bool VideoExists(string path)
    {
        try
        {
            return World.Resources.Exists<VideoClip>(path);
        }
        catch (ResourcePathException)
        {
            return false;
        }
    }

    /// <summary>
    /// Where a guide made in <paramref name="language"/> is kept: "Videos/zh/Guide_01" beside
    /// "Videos/Guide_01". The game shows it in place of the level table's clip when it is there.
    /// </summary>
    public static string LocalGuidePath(string language, string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? language + "/" + path : path[..(slash + 1)] + language + path[slash..];
    }

    private VideoClip? LoadVideo(string path)
    {
        try
        {
            var local = LocalGuidePath(World.Texts.Current, path);
            if (World.Resources.Exists<VideoClip>(local))
            {
                path = local;
            }

            return World.Resources.Load<VideoClip>(path);
        }
        catch (ResourcePathException)
        {
            return null;
        }
    }
}
