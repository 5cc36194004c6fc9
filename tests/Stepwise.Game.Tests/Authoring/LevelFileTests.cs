/*
 * Tests reading and writing of level files: what Write produces comes back the same from Read, and
 * anything malformed is refused with a LevelFileException whose message is a single line. Good
 * files are made from the shared Designs, and bad ones mostly by replacing a piece of a good
 * file's text. Size and count limits have their own test. A last test mutates good files thousands
 * of times to show that Read either returns valid levels or refuses, with no other kind of
 * exception.
 */
using System.Text;
using Stepwise.Game.Authoring;

namespace Stepwise.Game.Tests.Authoring;

public class LevelFileTests
{
    /// <summary>
    /// Characters that matter to JSON, used one at a time by the mutation test. The hyphen stands
    /// for itself, as a minus sign, not for a range of digits.
    /// </summary>
    private const string JsonBits = "{}[]\",:0-9e";

    [Fact]
    public void A_level_and_a_pack_come_back_from_their_files_as_they_went_in()
    {
        var level = Designs.EveryKind();
        var one = LevelFile.Read("one.json", Encoding.UTF8.GetBytes(LevelFile.Write(level)));
        // A file with a single level is also read as a pack: one level and an empty title.
        Assert.Equal(string.Empty, one.Title);
        // Compares by content, as reading builds new objects. This level has every kind of tile,
        // numbers, a facing and a title with non-ASCII letters, so a field lost on the way shows
        // up.
        Assert.True(Assert.Single(one.Levels).SameAs(level));

        var pack = new LevelPack { Title = "Class 2B", Levels = [Designs.Line(), level] };
        var back = LevelFile.Read("pack.json", Encoding.UTF8.GetBytes(LevelFile.Write(pack)));
        Assert.Equal("Class 2B", back.Title);
        Assert.Equal(2, back.Levels.Count);
        Assert.True(back.Levels[0].SameAs(pack.Levels[0]));
        Assert.True(back.Levels[1].SameAs(level));
    }

    [Fact]
    public void Line_ends_and_a_byte_order_mark_from_a_text_editor_are_read_alike()
    {
        var text = LevelFile.Write(Designs.Line());
        // Puts the three-byte UTF-8 mark in front and turns each line end into CR LF, as some
        // editors do on saving.
        var edited = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n", StringComparison.Ordinal))).ToArray();
        Assert.True(LevelFile.Read("edited.json", edited).Levels[0].SameAs(Designs.Line()));
    }

    /// <summary>
    /// Each row holds a label, the file's text and a part of the expected message. The replacements
    /// depend on the exact spelling and spacing that Write uses: if that changes, Swap finds
    /// nothing, the text stays good, and the row fails because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles()
    {
        var good = LevelFile.Write(Designs.Line());
        // Replaces every occurrence, not just the first. That is why turning "floor" into "start"
        // gives 4 starts: the line's three floors and its own start.
        string Swap(string from, string to) => good.Replace(from, to, StringComparison.Ordinal);
        return new()
        {
            { "not JSON", "hello, level", "not a level file" },
            { "another JSON", "{\"name\": \"a\"}", "not a level file" },
            { "a list", "[1, 2]", "not a level file" },
            { "wrong marker", Swap("\"level\"", "\"picture\""), "not a level file" },
            { "newer version", Swap("\"version\": 1", "\"version\": 7"), "newer version of the game" },
            { "no start", Swap("\"start\"", "\"floor\""), "no start" },
            { "no goal", Swap("\"goal\"", "\"floor\""), "no goal" },
            { "more starts", Swap("\"floor\"", "\"start\""), "4 starts" },
            { "unknown kind", Swap("\"goal\"", "\"lava\""), "\"lava\" is not a kind of tile" },
            { "unknown block", Swap("\"forward\"", "\"jump\""), "\"jump\" is not a block" },
            { "unknown field", Swap("\"slots\"", "\"script\": \"rm -rf\", \"slots\""), "unknown field \"script\"" },
            { "off the board", Swap("\"x\": 0", "\"x\": 16"), "the board is too large" },
            { "too high", Swap("\"height\": 1", "\"height\": 4"), "the board is too large" },
            { "too many slots", Swap("\"slots\": 5", "\"slots\": 2147483647"), "program slots" },
            { "no slots", Swap("\"slots\": 5", "\"slots\": 0"), "program slots" },
            { "long title", Swap("A short walk", new string('a', 200)), "too long" },
            { "slots as text", Swap("\"slots\": 5", "\"slots\": \"5\""), "not a whole number" },
            { "fractional place", Swap("\"x\": 0", "\"x\": 0.5"), "not a whole number" },
        };
    }

    /// <summary>
    /// Reading is all or nothing: even one bad value gives an exception and no partly filled pack.
    /// The message starts with the file's name, so it can be shown as it is. The label only tells
    /// the rows apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_whole_with_one_line_naming_it_and_the_reason(string what, string text, string reason)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Read("bad.json", Encoding.UTF8.GetBytes(text)));
        Assert.StartsWith("bad.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_teleporter_without_its_other_end_and_a_pack_with_a_bad_level_are_refused()
    {
        // Line returns a new design on each call, so changing its tiles here does not affect other
        // tests.
        var lonely = Designs.Line();
        lonely.Tiles[1] = new Tile(TileKind.TeleporterIn, lonely.Tiles[1].Position);
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Read("t.json", Encoding.UTF8.GetBytes(LevelFile.Write(lonely))));
        Assert.Contains("teleporter has no other end", e.Message, StringComparison.Ordinal);

        var pack = new LevelPack { Title = "P", Levels = [Designs.Line(), lonely] };
        e = Assert.Throws<LevelFileException>(() => LevelFile.Read("p.json", Encoding.UTF8.GetBytes(LevelFile.Write(pack))));
        // Levels are counted from 1 in the message: the bad one is at index 1. The good first
        // level does not save the pack.
        Assert.Contains("level 2", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Size_bounds_hold_before_anything_is_parsed()
    {
        // One byte over the limit and all zeros, which is not JSON either. Getting the size
        // message and not "not a level file" shows that the length is checked first.
        var big = new byte[LevelLimits.MaxFileBytes + 1];
        Assert.Contains("at most", Assert.Throws<LevelFileException>(() => LevelFile.Read("big.json", big)).Message, StringComparison.Ordinal);

        var many = new LevelPack { Title = "Many" };
        // The <= makes one level more than a pack may hold. Every level is good, so the count is
        // the only thing to refuse.
        for (var i = 0; i <= LevelLimits.MaxLevelsPerPack; i++)
        {
            many.Levels.Add(Designs.Line());
        }

        var e = Assert.Throws<LevelFileException>(() => LevelFile.Read("many.json", Encoding.UTF8.GetBytes(LevelFile.Write(many))));
        Assert.Contains($"1 to {LevelLimits.MaxLevelsPerPack}", e.Message, StringComparison.Ordinal);

        // A hundred nested lists, properly closed. Deep nesting must end in the usual refusal and
        // not in another exception from the JSON reader.
        var deep = new string('[', 100) + new string(']', 100);
        Assert.Contains("not a level file", Assert.Throws<LevelFileException>(() => LevelFile.Read("deep.json", Encoding.UTF8.GetBytes(deep))).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Random_and_mutated_files_are_read_or_refused_never_anything_else()
    {
        // The fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(20261224);
        var seeds = new[]
        {
            Encoding.UTF8.GetBytes(LevelFile.Write(Designs.EveryKind())),
            Encoding.UTF8.GetBytes(LevelFile.Write(new LevelPack { Title = "P", Levels = [Designs.Line(), Designs.EveryKind()] })),
        };
        var read = 0;
        for (var i = 0; i < 4000; i++)
        {
            // Works on a copy; otherwise the changes would pile up in the seed and soon nearly
            // every file would be refused for the same damage.
            var bytes = (byte[])seeds[i % 2].Clone();
            var flips = 1 + rng.Next(6);
            for (var f = 0; f < flips; f++)
            {
                var at = rng.Next(bytes.Length);
                // Three kinds of damage: any byte at all, which can break the UTF-8; a JSON
                // character, which upsets the structure; or a byte copied from elsewhere in the
                // file, which often stays plausible.
                bytes[at] = rng.Next(3) switch { 0 => (byte)rng.Next(256), 1 => (byte)JsonBits[rng.Next(JsonBits.Length)], _ => bytes[rng.Next(bytes.Length)] };
            }

            if (i % 10 == 0)
            {
                // Every tenth file is also cut short, anywhere from empty to one byte less than
                // its full length. These indexes are even, so it is the single-level seed that
                // gets cut.
                bytes = bytes[..rng.Next(bytes.Length)];
            }

            try
            {
                var pack = LevelFile.Read("fuzz.json", bytes);
                // A file that is accepted must hold only levels without a problem; damage may not
                // slip through as a broken level.
                Assert.All(pack.Levels, l => Assert.Null(l.Problem()));
                read++;
            }
            catch (LevelFileException e)
            {
                Assert.DoesNotContain('\n', e.Message);
            }
        }

        // Some mutations only touch a title or a number and still make a good level.
        Assert.InRange(read, 1, 3999);
    }
}
