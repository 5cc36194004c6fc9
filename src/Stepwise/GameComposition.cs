using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.Storage;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;
using Stepwise.Game.Access;
using Stepwise.Game.Authoring;
using Stepwise.Game.Game;

namespace Stepwise;

/// <summary>
/// Puts the game together on a world: the data folder with the settings file, the shipped
/// assets, the game's component types, and the main scene. The window and the headless tests
/// compose the same game through here.
/// </summary>
public static class GameComposition
{
    /// <summary>Resource path of the scene loaded at start-up.</summary>
    public const string MainScenePath = "Scenes/Main";

    /// <summary>The warning logged once when guide videos cannot be played here.</summary>
    public const string NoVideoWarning = "ffmpeg was not found: guide videos are off (install the ffmpeg package to play them)";

    /// <summary>
    /// Gives <paramref name="world"/> its data folder, settings and assets (found next to the app,
    /// or <paramref name="assetsRoot"/>), a video decoder (<paramref name="ffmpeg"/>, by default
    /// the system's ffmpeg), its language (<paramref name="language"/>, else the stored choice,
    /// else the locale read through <paramref name="environment"/>, by default the process's) and
    /// loads the main scene.
    /// </summary>
    public static void Compose(
        World world,
        string dataDir,
        string? assetsRoot = null,
        FfmpegVideoDecoder? ffmpeg = null,
        string? language = null,
        Func<string, string?>? environment = null)
    {
        dataDir = Path.GetFullPath(dataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartFailureException($"the data folder \"{dataDir}\" cannot be used: {e.Message}");
        }

        world.MakeCurrent();
        world.App = new AppInfo("Stepwise", dataDir, assetsRoot ?? world.App.AssetsRoot);
        world.Resources = new ResourceLoader(world.App.ResourcesPath);
        world.Settings = new FileSettingsStore(dataDir, world.Log);
        LanguageChoice.Settle(world, language, environment ?? Environment.GetEnvironmentVariable);

        // Looking for ffmpeg runs two programs (a fifth of a second); the start screen needs no
        // video, so the look goes on in the background and the choice is settled after the first frame.
        var decoder = ffmpeg ?? new FfmpegVideoDecoder();
        var check = decoder.CheckAvailabilityAsync();
        world.VideoDecoder = decoder;
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        LoadMainScene(world);
        var choice = new GameObject(world, "VideoDecoderChoice").AddComponent<VideoDecoderChoice>();
        choice.Decoder = decoder;
        choice.Check = check;
        CheckGuideVideosAhead(world, decoder);
        new GameObject(world, "LevelWarmup").AddComponent<LevelWarmup>();
        new GameObject(world, "MadeLevels").AddComponent<MadeLevelsHub>();
        new GameObject(world, "Access").AddComponent<AccessFeatures>();
    }

    /// <summary>The codes of the languages the shipped assets have tables for.</summary>
    public static IReadOnlyList<string> LanguageCodes(string? assetsRoot = null)
    {
        var resources = new ResourceLoader(Path.Combine(assetsRoot ?? AppInfo.FindAssetsRoot(), "Resources"));
        return new Texts(() => resources, new EngineLog()).Codes;
    }

    // Without its main scene there is no game to show: that is a start-up failure, said in one line.
    private static void LoadMainScene(World world)
    {
        var file = Path.Combine(world.Resources.Root, MainScenePath + SceneLoader.Extension);
        try
        {
            SceneLoader.LoadScene(world, MainScenePath);
        }
        catch (FileNotFoundException)
        {
            throw new StartFailureException($"the main scene \"{file}\" is missing");
        }
        catch (Exception e) when (e is SceneFileException or IOException or UnauthorizedAccessException)
        {
            throw new StartFailureException($"the main scene \"{file}\" is damaged: {FirstLine(e.Message)}");
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return (end < 0 ? text : text[..end]).TrimEnd('.');
    }

    /// <summary>Levels in the loaded level table; 0 before <see cref="Compose"/>.</summary>
    public static int LevelCount => MainGame.Instance?.Scenes.Count ?? 0;

    /// <summary>
    /// Opens level <paramref name="level"/> (numbered from 1) on the first frame instead of the
    /// start screen, as if picked from the level selection; false when the table has no such level.
    /// </summary>
    public static bool OpenLevelAtStart(World world, int level)
    {
        if (MainGame.Instance is not { } game || !game.Scenes.ContainsKey(level - 1))
        {
            return false;
        }

        new GameObject(world, "LevelAtStart").AddComponent<LevelAtStart>().Index = level - 1;
        return true;
    }

    /// <summary>
    /// Decodes guide videos with <paramref name="ffmpeg"/> when it runs here; otherwise with a
    /// decoder that opens nothing, so guide buttons stay hidden, and says so once.
    /// </summary>
    public static void UseVideoDecoder(World world, FfmpegVideoDecoder ffmpeg)
    {
        if (ffmpeg.IsAvailable)
        {
            world.VideoDecoder = ffmpeg;
            return;
        }

        world.VideoDecoder = new RecordingVideoDecoder { Available = false };
        world.Log.Warning(NoVideoWarning);
    }

    /// <summary>
    /// The background check of the last composed game's guide videos (each decodes its first
    /// frames once, off the main thread); done at once when there was nothing to check.
    /// </summary>
    public static Task GuideVideoCheck { get; private set; } = Task.CompletedTask;

    // Whether a guide clip decodes is asked when its level opens; the first answer takes a probe
    // and a decoded frame, so the level table's clips are tried in the background right away.
    private static void CheckGuideVideosAhead(World world, FfmpegVideoDecoder ffmpeg)
    {
        GuideVideoCheck = Task.CompletedTask;
        if (MainGame.Instance is not { } game)
        {
            return;
        }

        var clips = new List<VideoClip>();
        foreach (var record in game.Scenes.Values)
        {
            if (string.IsNullOrEmpty(record.guide_video))
            {
                continue;
            }

            try
            {
                if (world.Resources.Load<VideoClip>(record.guide_video) is { } clip && !clips.Contains(clip))
                {
                    clips.Add(clip);
                }

                var local = MainGame.LocalGuidePath(world.Texts.Current, record.guide_video);
                if (world.Resources.Exists<VideoClip>(local) && world.Resources.Load<VideoClip>(local) is { } localClip && !clips.Contains(localClip))
                {
                    clips.Add(localClip);
                }
            }
            catch (ResourcePathException)
            {
                // A bad path in the table: the level shows no guide button, nothing to check.
            }
        }

        if (clips.Count > 0)
        {
            GuideVideoCheck = Task.Run(() =>
            {
                if (!ffmpeg.IsAvailable)
                {
                    return;
                }

                foreach (var clip in clips)
                {
                    ffmpeg.CanDecode(clip);
                }
            });
        }
    }
}
