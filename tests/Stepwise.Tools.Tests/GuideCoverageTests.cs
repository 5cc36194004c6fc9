/*
 * Checks the repository's own content, not code in isolation: level sources, the baked level
 * table, text tables and video files have to agree. The first test goes from each guide level's
 * file number to its scene path, its table row and its video in each language folder. The second
 * reads the curriculum and checks that each chapter opens with a level marked as a guide. The
 * failure messages name the level or chapter concerned, and for a wrong row or missing video the
 * script to run.
 */
using Stepwise.Engine.Hosting;
using Stepwise.GuideVideoMaker;
using Stepwise.LevelMaker;
using Stepwise.LevelSolver;

namespace Stepwise.Tools.Tests;

/// <summary>Every guide level has its video in every language the game speaks, named by its row of the level table; every chapter starts with one.</summary>
public sealed class GuideCoverageTests
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so _assets must stay above
    /// _root, which is computed from it.
    /// </summary>
    private static readonly string _assets = AppInfo.FindAssetsRoot();
    private static readonly string _root = Path.GetDirectoryName(_assets)!;

    [Fact]
    public void Every_guide_level_has_its_video_in_every_language_and_its_row_names_it()
    {
        var videos = Path.Combine(_assets, "Resources", LevelMakerRun.VideoFolder);
        // The videos folder itself holds the English set, so en adds no subfolder. Languages.txt
        // is skipped because it is not the table of one language; a table such as de.txt would add
        // videos/de.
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
        // Without this check an empty list would skip the loop and pass without testing anything.
        Assert.NotEmpty(guides);
        foreach (var source in guides)
        {
            var number = GuidePlan.FileNumber(source.FileName);
            Assert.True(number is not null, $"{source.FileName}: a guide level's file starts with its number");
            var video = GuidePlan.VideoFileName(number.Value);
            // Exactly one row may carry the scene path; none or two fail here, before the video
            // name is compared.
            var row = Assert.Single(levels.Levels.Values, r => r.scene_name == GuidePlan.ScenePath(number.Value));
            // The row names the video as a resource path without its extension: level 25 needs the
            // video folder's name followed by /Guide_25.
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
        var levelsDir = Path.Combine(_root, "levels");
        var curriculum = Stepwise.LevelSolver.Curriculum.Read(levelsDir);
        // Read also returns a curriculum when there is no file, so FromFile has to be checked
        // before the chapters mean anything.
        Assert.True(curriculum.FromFile, $"levels/{Stepwise.LevelSolver.Curriculum.FileName} (the play order, in chapters) is missing");
        Assert.Empty(curriculum.Problems);
        // The keys are file names without extension, the form in which chapters list their
        // sources. ToDictionary throws if two sources share a name.
        var sources = LevelMakerRun.ReadAll(levelsDir).ToDictionary(s => Path.GetFileNameWithoutExtension(s.FileName), StringComparer.Ordinal);
        Assert.NotEmpty(curriculum.Chapters);
        foreach (var chapter in curriculum.Chapters)
        {
            Assert.True(chapter.Sources.Count > 0, $"the chapter \"{chapter.Title}\" has no level");
            // The count check above has to come first, as an empty chapter has no element 0.
            var first = chapter.Sources[0];
            Assert.True(sources[first].Guide, $"{first} starts the chapter \"{chapter.Title}\" but has no \"guide: yes\"");
        }
    }
}
