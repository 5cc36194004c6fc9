using System.Globalization;
using System.Text;

namespace Stepwise.LevelMaker;

/// <summary>
/// Writes the chapter table (each chapter's titles and its levels' table ids) and the level title
/// table (each level's titles by table id), the sources of the game's chapter pages and level titles.
/// </summary>
public static class CurriculumTables
{
    public const string ChapterHeader = "id\ttitle\ttitle_zh\tlevels";
    public const string TitleHeader = "id\ttitle\ttitle_zh";

    public static string Chapters(IReadOnlyList<CurriculumChapter> chapters)
    {
        var sb = new StringBuilder();
        sb.Append("# Chapters in play order, written by the level maker from levels/curriculum.txt.\n");
        sb.Append("# levels: the level table ids of the chapter; the level selection shows one page per chapter.\n");
        sb.Append(ChapterHeader).Append('\n');
        var next = 0;
        for (var c = 0; c < chapters.Count; c++)
        {
            var ids = Enumerable.Range(next, chapters[c].Levels.Count).Select(i => i.ToString(CultureInfo.InvariantCulture));
            next += chapters[c].Levels.Count;
            sb.Append(c.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(Cell(chapters[c].Title, Curriculum.FileName)).Append('\t')
                .Append(Cell(chapters[c].TitleZh, Curriculum.FileName)).Append('\t')
                .Append(string.Join(',', ids)).Append('\n');
        }

        return sb.ToString();
    }

    public static string Titles(IReadOnlyList<LevelSource> sources)
    {
        var sb = new StringBuilder();
        sb.Append("# Level titles by level table id, written by the level maker from the title lines of levels/*.txt.\n");
        sb.Append(TitleHeader).Append('\n');
        for (var id = 0; id < sources.Count; id++)
        {
            sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(Cell(sources[id].Title, sources[id].FileName)).Append('\t')
                .Append(Cell(sources[id].TitleZh, sources[id].FileName)).Append('\n');
        }

        return sb.ToString();
    }

    // A title is one cell of one row: no tabs or line breaks, and short enough for a page heading.
    private static string Cell(string text, string file)
    {
        if (text.Any(char.IsControl))
        {
            throw new LevelSourceException($"{file}: the title \"{text}\" holds a tab or a control character");
        }

        return text.Length <= 60 ? text : throw new LevelSourceException($"{file}: the title \"{text}\" is longer than 60 characters");
    }
}
