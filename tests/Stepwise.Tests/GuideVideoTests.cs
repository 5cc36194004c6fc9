/*
 * Checks the guide clips against the level table, through the decoder alone, and on the guide
 * panel of a running game. Each test starts its own GameSession on the folder in _data; `using
 * var` ends that session as the test method returns, before xUnit calls Dispose to delete the
 * folder. Expected clips come from the session's Game.Scenes, so the checks see the rows as the
 * game loaded them, and rows without a guide_video are left out.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Video;
using Stepwise.Engine.Video.Ffmpeg;
using Stepwise.Game.Extras;

namespace Stepwise.Tests;

/// <summary>The shipped guide videos: named by the level table, small, and decoded by the game's own decoder.</summary>
[Collection(GameCollection.Name)]
public sealed class GuideVideoTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-guide-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so that case ends quietly in the same catch.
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
    public void The_level_table_names_every_shipped_guide_video_and_the_first_plays_by_itself()
    {
        using var s = new GameSession(_data);
        var rows = s.Game.Scenes.Values.OrderBy(r => r.id).Where(r => !string.IsNullOrEmpty(r.guide_video)).ToList();
        var folder = Path.Combine(AppInfo.FindAssetsRoot(), "Resources", "Videos");
        // File names are put in the table's form: Guide_01.webm becomes Videos/Guide_01. GetFiles
        // looks in this folder alone, so clips in subfolders are not counted. A missing folder
        // gives an empty list, which cannot equal the non-empty rows below.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.webm").Select(f => "Videos/" + Path.GetFileNameWithoutExtension(f)).Order().ToList() : [];

        Assert.NotEmpty(rows);
        // Both sides are sorted and keep duplicates, so a clip without a row, a row without a
        // clip, or one clip named twice fails.
        Assert.Equal(files, rows.Select(r => r.guide_video).Order().ToList());
        Assert.True(rows[0].auto_play, "the first guide plays by itself");
        Assert.All(rows.Skip(1), r => Assert.False(r.auto_play, $"level {r.id + 1} plays its guide by itself"));
        foreach (var f in Directory.GetFiles(folder, "*.webm"))
        {
            Assert.InRange(new FileInfo(f).Length, 20_000, 1_000_000);
        }
    }

    [FfmpegFact]
    public async Task Every_guide_video_decodes_with_the_games_decoder_to_frames_of_its_size()
    {
        using var s = new GameSession(_data);
        var decoder = new FfmpegVideoDecoder();
        foreach (var row in s.Game.Scenes.Values.Where(r => !string.IsNullOrEmpty(r.guide_video)))
        {
            var clip = s.World.Resources.Load<VideoClip>(row.guide_video);
            Assert.NotNull(clip);
            using var stream = await decoder.OpenAsync(clip, CancellationToken.None);
            Assert.NotNull(stream);
            Assert.Equal((640, 360), (stream.Width, stream.Height));
            Assert.InRange(stream.Duration, 10, 30);
            Assert.InRange(stream.FrameRate, 15, 25);

            // The first frame is the level's opening view: sky and board, not a blank picture.
            var rgba = new byte[640 * 360 * 4];
            Assert.True(stream.ReadFrame(rgba), $"{row.guide_video} gives a first frame");
            var colours = new HashSet<int>();
            // Takes one pixel in 97, 2,376 of the 230,400, and keeps the top four bits of each
            // channel, so close shades count as one. Red 200, green 100, blue 50 become 12, 6 and
            // 3, packed as 3171.
            for (var i = 0; i < rgba.Length; i += 4 * 97)
            {
                colours.Add((rgba[i] >> 4 << 8) | (rgba[i + 1] >> 4 << 4) | (rgba[i + 2] >> 4));
            }

            Assert.True(colours.Count > 20, $"{row.guide_video}'s first frame has only {colours.Count} colours");
        }
    }

    [FfmpegFact]
    public void Level_one_opens_with_its_guide_playing_on_the_guide_panel()
    {
        using var s = new GameSession(_data, level: ShippedLevel.Position(1));
        var player = VideoImage.Instance!;
        // The decoder opens the clip in the background in real time; frames here keep pace with it.
        s.RunRealTimeUntil(() => player.Root!.ActiveInHierarchy, 15, "the guide panel to open");
        Assert.True(player.Player!.IsPlaying);
        Assert.Equal((640, 360), (player.ShownTexture!.Width, player.ShownTexture.Height));
        Assert.True(s.Ui.BlockPanel!.ActiveSelf, "the level waits under the guide");

        player.Close();
        s.Host.Frames(2);
        Assert.False(s.Ui.BlockPanel.ActiveSelf);
        Assert.True(s.Find(s.Ui.MainPanel, "GuideBtn").ActiveSelf, "the guide can be watched again");
    }
}
