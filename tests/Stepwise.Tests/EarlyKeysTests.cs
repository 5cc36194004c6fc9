using Stepwise.Engine.Input;
using Stepwise.Game.Extras;

namespace Stepwise.Tests;

/// <summary>The shipped first level, whose guide video plays by itself: a child who types at once keeps the blocks.</summary>
[Collection(GameCollection.Name)]
public sealed class EarlyKeysTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-early-" + Guid.NewGuid().ToString("N"));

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

    [FfmpegFact]
    public void Blocks_typed_while_the_level_opens_count_once_the_guide_video_is_closed()
    {
        using var s = new GameSession(_data);
        s.Tap(s.Ui.StartPanel, "StartBtn");
        var video = VideoImage.Instance!;
        Assert.True(s.Ui.BlockPanel!.ActiveSelf, "the level is still opening");
        Assert.False(video.Root!.ActiveInHierarchy);

        // Two forwards typed while the start animation plays, before the video is up.
        s.Host.PressKey(Key.Up);
        s.Host.PressKey(Key.Up);
        Assert.False(video.Root.ActiveInHierarchy, "the keys came before the video");
        Assert.Empty(s.Strip());

        // The video opens in real time; frames keep pace with the clock until it shows.
        s.RunRealTimeUntil(() => video.Root.ActiveInHierarchy, 20, "the guide video to show");
        Assert.Null(s.World.Focus.Focused);
        s.Tap(video.CloseBtn!.GameObject);
        Assert.True(s.Host.RunUntil(() => !s.Ui.BlockPanel.ActiveSelf, 5), "the level screen is free");
        s.Host.Frames(2);

        Assert.Equal([Stepwise.Game.Game.OperatorType.Forward, Stepwise.Game.Game.OperatorType.Forward], s.Strip());
    }
}
