/*
 * Checks Curriculum.Parse on texts held in memory, then the whole level maker on a temporary
 * folder, and last the tables in the repository. Parse gets the curriculum text and the names of
 * the existing level files, and either returns chapters in play order or throws a
 * LevelSourceException whose message gives the file, the line where there is one, and the problem.
 * LevelMakerRun.Run turns the same problems into exit code 1 and a line on the error writer. The
 * last test only reads the repository, so it fails when the stored tables and the level sources
 * differ.
 */
using Stepwise.Engine.Hosting;
using Stepwise.LevelMaker;

namespace Stepwise.Content.Tests;

/// <summary>The play order file: what the level maker refuses, with the line and the problem, and the shipped one.</summary>
public sealed class CurriculumTests
{
    /// <summary>
    /// Three names fall under the fixed order of levels 01 to 24, and 25-new lies outside it and
    /// may stand anywhere.
    /// </summary>
    private static readonly string[] _files = ["01-a", "02-b", "03-c", "25-new"];

    [Theory]
    [InlineData("chapter: A | 甲\n01-a\n02-b\n03-c\n", "curriculum.txt: not in any chapter: 25-new; every level file is listed once")]
    [InlineData("chapter: A | 甲\n01-a\n02-b\n03-c\n25-new\n02-b\n", "curriculum.txt:6: 02-b is listed twice (first on line 3)")]
    [InlineData("chapter: A | 甲\n01-a\n02-b\n03-c\n25-new\n04-d\n", "curriculum.txt:6: there is no level file levels/04-d.txt")]
    [InlineData("chapter: A | 甲\n01-a\n02-b\n03-c\nchapter: B | 乙\n\nchapter: C | 丙\n25-new\n", "curriculum.txt:5: the chapter \"B\" has no levels")]
    [InlineData("chapter: A | 甲\n01-a\n03-c\n02-b\n25-new\n", "curriculum.txt:4: 02-b comes after 03-c; the levels 01 to 24 keep the order they are numbered in")]
    [InlineData("01-a\nchapter: A | 甲\n02-b\n03-c\n25-new\n", "curriculum.txt:1: the level 01-a comes before any \"chapter:\" line")]
    [InlineData("chapter: A\n01-a\n02-b\n03-c\n25-new\n", "curriculum.txt:1: expected \"chapter: English title | Chinese title\", found \"chapter: A\"")]
    [InlineData("chapter:  | 甲\n01-a\n02-b\n03-c\n25-new\n", "curriculum.txt:1: expected \"chapter: English title | Chinese title\"")]
    [InlineData("# nothing\n", "curriculum.txt: no chapters")]
    public void A_bad_curriculum_is_refused_naming_the_line_and_the_problem(string text, string message)
    {
        var e = Assert.Throws<LevelSourceException>(() => Curriculum.Parse(text, _files));
        // Only the start is compared, because some rows, such as the one with the empty English
        // title, leave out the end of the message.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_chapter_holds_at_most_one_page_of_nine()
    {
        var files = Enumerable.Range(25, 10).Select(n => $"{n}-x").ToArray();
        var e = Assert.Throws<LevelSourceException>(() => Curriculum.Parse("chapter: Big | 大\n" + string.Join("\n", files), files));
        Assert.Equal("curriculum.txt:11: the chapter \"Big\" (line 1) gets a level more than the 9 of one page", e.Message);
        // Nine levels fill the page exactly and are accepted, which fixes the limit from both
        // sides.
        Assert.Equal(9, Curriculum.Parse("chapter: Big | 大\n" + string.Join("\n", files[..9]), files[..9])[0].Levels.Count);
    }

    [Theory]
    [InlineData(new[] { "01-a", "new" }, "curriculum.txt: the level file new.txt does not start with its number")]
    [InlineData(new[] { "01-a", "25-x", "25-y" }, "curriculum.txt: the level files 25-x.txt and 25-y.txt have the same number 25")]
    public void Level_files_are_named_by_their_number(string[] files, string message)
    {
        // The same names serve as the listing and as the existing files, so neither a missing nor
        // an unlisted level can be reported in place of the bad name.
        var e = Assert.Throws<LevelSourceException>(() => Curriculum.Parse("chapter: A | 甲\n" + string.Join("\n", files), files));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void New_levels_go_between_the_first_ones_and_keep_their_numbers()
    {
        // The text also mixes in a comment line, a Windows line end and a name with its .txt
        // ending; the names must come out plain.
        var chapters = Curriculum.Parse("# order\nchapter: A | 甲\n01-a\n25-new\r\nchapter: B | 乙\n02-b.txt\n03-c\n", _files);
        Assert.Equal(["A", "B"], chapters.Select(c => c.Title));
        Assert.Equal(["甲", "乙"], chapters.Select(c => c.TitleZh));
        Assert.Equal(["01-a", "25-new", "02-b", "03-c"], chapters.SelectMany(c => c.Levels));
    }

    [Fact]
    public void The_level_maker_stops_on_a_bad_curriculum_saying_why_and_writes_nothing()
    {
        var root = Directory.CreateTempSubdirectory("stepwise-curriculum-").FullName;
        try
        {
            var levels = Path.Combine(root, "levels");
            Directory.CreateDirectory(levels);
            var repo = Path.GetDirectoryName(AppInfo.FindAssetsRoot())!;
            // Two real level files are copied so that the curriculum is the only thing wrong in
            // this folder.
            File.Copy(Path.Combine(repo, "levels", "01-first-steps.txt"), Path.Combine(levels, "01-first-steps.txt"));
            File.Copy(Path.Combine(repo, "levels", "02-round-the-corner.txt"), Path.Combine(levels, "02-round-the-corner.txt"));
            var error = new StringWriter();
            Assert.Equal(1, LevelMakerRun.Run(root, TextWriter.Null, error));
            Assert.Equal("level maker: curriculum.txt: missing; it gives the play order and the chapters of levels/*.txt", error.ToString().Trim());

            File.WriteAllText(Path.Combine(levels, Curriculum.FileName), "chapter: A | 甲\n02-round-the-corner\n01-first-steps\n");
            error = new StringWriter();
            Assert.Equal(1, LevelMakerRun.Run(root, TextWriter.Null, error));
            Assert.Equal("level maker: curriculum.txt:3: 01-first-steps comes after 02-round-the-corner; the levels 01 to 24 keep the order they are numbered in", error.ToString().Trim());
            // Both output folders must still be absent after two failed runs, so the curriculum
            // has to be checked before any folder is created.
            Assert.False(Directory.Exists(Path.Combine(root, "tables")), "nothing is written");
            Assert.False(Directory.Exists(Path.Combine(root, "assets")), "nothing is written");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_tables_are_what_the_level_maker_makes_of_the_curriculum()
    {
        var repo = Path.GetDirectoryName(AppInfo.FindAssetsRoot())!;
        var (sources, chapters) = LevelMakerRun.ReadCurriculum(Path.Combine(repo, "levels"));
        // The texts are compared exactly, so after a change to the curriculum or to a level's
        // title the level maker has to be run again and its tables stored.
        Assert.Equal(CurriculumTables.Chapters(chapters), File.ReadAllText(Path.Combine(repo, "tables", "ChapterConfig.tsv")));
        Assert.Equal(CurriculumTables.Titles(sources), File.ReadAllText(Path.Combine(repo, "tables", "LevelTitleConfig.tsv")));
        Assert.All(sources, s => Assert.True(s.TitleZh.Length > 0, $"{s.FileName} has no \"title zh:\""));
        Assert.All(chapters, c => Assert.InRange(c.Levels.Count, 1, Curriculum.MaxPerChapter));

        // The level table names each level's prefab by its file's number, in play order.
        var table = File.ReadAllLines(Path.Combine(repo, "tables", "SceneConfig.tsv")).Where(l => l.Length > 0 && char.IsAsciiDigit(l[0])).ToList();
        // Rows are told from the header by their leading digit, and column 1 holds the scene path.
        // The sequences are compared, so the right paths in another order fail too.
        Assert.Equal(sources.Select(LevelMakerRun.ScenePath), table.Select(l => l.Split('\t')[1]));
    }
}
