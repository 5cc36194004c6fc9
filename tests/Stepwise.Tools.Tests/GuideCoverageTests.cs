using Stepwise.Engine.Hosting;
using Stepwise.GuideVideoMaker;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;

namespace Stepwise.Tools.Tests;

/// <summary>Every guide level has its video in every language the game speaks, named by its row of the level table; every chapter starts with one.</summary>
public sealed class GuideCoverageTests
{
    private static readonly string _assets = AppInfo.FindAssetsRoot();
    private static readonly string _root = Path.GetDirectoryName(_assets)!;

    [Fact]
    public void Every_guide_level_has_its_video_in_every_language_and_its_row_names_it()
    {
        var videos = Path.Combine(_assets, "Resources", LevelMakerRun.VideoFolder);
        var folders = new List<string> { videos };
        foreach (var table in Directory.GetFiles(Path.Combine(_assets, "Resources", "Texts"), "*.txt"))
        {
            var code = Path.GetFileNameWithoutExtension(table);
            if (code is not ("en" or "Languages"))
            {
                folders.Add(Path.Combine(videos, code));
            }
        }

        using var levels = new LevelWorld(Path.Combine(_assets, "Resources"));
        var guides = LevelMakerRun.ReadAll(Path.Combine(_root, "levels")).Where(s => s.Guide).ToList();
        Assert.NotEmpty(guides);
        foreach (var source in guides)
        {
            var number = GuidePlan.FileNumber(source.FileName);
            Assert.True(number is not null, $"{source.FileName}: a guide level's file starts with its number");
            var video = GuidePlan.VideoFileName(number.Value);
            var row = Assert.Single(levels.Levels.Values, r => r.scene_name == GuidePlan.ScenePath(number.Value));
            Assert.True(
                row.guide_video == LevelMakerRun.VideoFolder + "/" + Path.GetFileNameWithoutExtension(video),
                $"{source.FileName}: its row names \"{row.guide_video}\"; make the guides with `bash scripts/make-media.sh`");
            foreach (var folder in folders)
            {
                Assert.True(File.Exists(Path.Combine(folder, video)), $"{source.FileName}: no {Path.Combine(folder, video)}; make it with `bash scripts/make-media.sh`");
            }
        }
    }

    [Fact]
    public void The_first_level_of_every_chapter_of_the_curriculum_is_a_guide_level()
    {
        var curriculum = Path.Combine(_root, "levels", "curriculum.txt");
        Assert.True(File.Exists(curriculum), $"{curriculum} (the play order, in chapters) is missing");
        var sources = LevelMakerRun.ReadAll(Path.Combine(_root, "levels")).ToDictionary(s => Path.GetFileNameWithoutExtension(s.FileName), StringComparer.Ordinal);
        var firsts = ChapterFirsts(curriculum);
        Assert.NotEmpty(firsts);
        foreach (var name in firsts)
        {
            Assert.True(sources.TryGetValue(name, out var source), $"{curriculum} names {name}, which is not in levels/");
            Assert.True(source.Guide, $"{name} starts a chapter but has no \"guide: yes\"");
        }
    }

    // The first level line after each "chapter:" line.
    private static List<string> ChapterFirsts(string curriculum)
    {
        var firsts = new List<string>();
        var want = false;
        foreach (var raw in File.ReadLines(curriculum))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith("chapter:", StringComparison.Ordinal))
            {
                want = true;
            }
            else if (want)
            {
                firsts.Add(line);
                want = false;
            }
        }

        return firsts;
    }
}
