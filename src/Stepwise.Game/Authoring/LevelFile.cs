/*
 * Converts between JSON text and level designs, in both directions. Reading goes from ReadFile
 * through Read, which settles size, encoding, syntax, version and kind, and then to ReadLevel,
 * directly or once per item by way of ReadPack. Writing runs through WriteWith, with
 * WriteLevelFields shared by single levels and packs. The name tables serve both directions by
 * index, so their order ties the format to the enums. Problems found in the content leave as a
 * LevelFileException built by Fail, and there is no state kept between calls.
 */
using System.Text;
using System.Text.Json;

namespace Stepwise.Game.Authoring;

/// <summary>
/// Level files and class packs: versioned JSON, read as data only. A file is read whole and checked
/// whole before anything of it is used: one problem refuses all of it, with one line that names the
/// file and says what is wrong. docs/level-file.md describes the format.
/// </summary>
public static class LevelFile
{
    /// <summary>The format version this game writes and the newest it reads.</summary>
    public const int Version = 1;

    /// <summary>
    /// A two-part suffix: Path.GetExtension gives only ".json" for such a name, so compare with
    /// EndsWith instead.
    /// </summary>
    public const string Extension = ".stepwise.json";

    private const string KindLevel = "level";
    private const string KindPack = "pack";

    /// <summary>
    /// The index of a word is its OperatorType value: "right" is at 2 and is read as
    /// (OperatorType)2. Reordering the enum or this table alone would change what existing files
    /// mean.
    /// </summary>
    private static readonly string[] _blockNames = ["forward", "back", "right", "left", "loop"];
    /// <summary>
    /// Index times 90 is the facing in degrees, so "south" at 2 is 180.
    /// </summary>
    private static readonly string[] _facingNames = ["north", "east", "south", "west"];
    /// <summary>
    /// Indexed by TileKind in the same way, for reading and for writing.
    /// </summary>
    private static readonly string[] _tileNames = ["floor", "start", "goal", "teleporter", "teleporter-end", "plus", "minus", "gate"];

    /// <summary>
    /// A pack nests five deep (root, levels, level, tiles, tile), so 8 leaves a little room. Deeper
    /// nesting makes the parser throw a JsonException, which Read reports as unreadable JSON.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Reads a file that holds one level or a pack; a single level comes back as a pack of one without a title.</summary>
    public static LevelPack ReadFile(string path, bool playable = true)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            // CanSeek is asked first because Length throws on a stream that cannot seek. The size
            // is checked before the array is allocated, so a huge file costs no memory. The
            // refusal thrown here is not an IOException, so it passes the catch blocks below
            // unchanged.
            if (!stream.CanSeek || stream.Length > LevelLimits.MaxFileBytes)
            {
                throw Fail(name, stream.CanSeek ? $"the file is {stream.Length:N0} bytes; a level file is at most {LevelLimits.MaxFileBytes:N0}" : "it is not a plain file");
            }

            bytes = new byte[stream.Length];
            // If the file shrinks after its length was taken, this throws EndOfStreamException,
            // which is an IOException and so is reported as a failed read.
            stream.ReadExactly(bytes);
        }
        catch (IOException e)
        {
            throw Fail(name, "it could not be read (" + e.Message + ")");
        }
        catch (UnauthorizedAccessException)
        {
            throw Fail(name, "it may not be read (no permission)");
        }

        return Read(name, bytes, playable);
    }

    /// <summary>Reads the bytes of a level or pack file; <paramref name="name"/> only names it in messages.</summary>
    /// <remarks>With <paramref name="playable"/> false an unfinished level (no start yet) is read too; bounds hold all the same.</remarks>
    public static LevelPack Read(string name, ReadOnlySpan<byte> bytes, bool playable = true)
    {
        // Repeated here because callers may hand over bytes that did not come through ReadFile.
        if (bytes.Length > LevelLimits.MaxFileBytes)
        {
            throw Fail(name, $"the file is {bytes.Length:N0} bytes; a level file is at most {LevelLimits.MaxFileBytes:N0}");
        }

        string text;
        try
        {
            // Throwing on invalid bytes keeps damaged text from being read with replacement
            // characters in it. The three-byte mark some editors put first is cut off because
            // GetString would keep it and the JSON parser would reject it.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(name, "it is not a level file (not text)");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, _options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what a text editor shows.
            throw Fail(name, $"it is not a level file (not readable as JSON: line {e.LineNumber + 1})");
        }

        // The elements are views into the document and stop working once it is disposed, so the
        // pack has to be built completely inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // The object test must come first: TryGetProperty throws on an element that is not an
            // object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("stepwise", out var kind) || kind.ValueKind != JsonValueKind.String)
            {
                throw Fail(name, "it is not a level file (no \"stepwise\" field saying \"level\" or \"pack\")");
            }

            var version = root.TryGetProperty("version", out var v) && v.TryGetInt32(out var n) ? n : throw Fail(name, "\"version\" is missing or not a whole number");
            // Checked ahead of the kind and the field names, so a file in a newer format is
            // reported as newer and not as having an unknown field.
            if (version > Version)
            {
                throw Fail(name, $"it was made by a newer version of the game (format {version}; this game reads up to {Version})");
            }

            if (version < 1)
            {
                throw Fail(name, $"\"version\" is {version}; versions start at 1");
            }

            switch (kind.GetString())
            {
                case KindLevel:
                    // "stepwise" and "version" are allowed here because the level is the root
                    // itself; a level inside a pack may not carry them.
                    Only(name, root, "the level", "stepwise", "version", "title", "slots", "blocks", "facing", "tiles");
                    return new LevelPack { Levels = [ReadLevel(name, root, "the level", playable)] };
                case KindPack:
                    Only(name, root, "the pack", "stepwise", "version", "title", "levels");
                    return ReadPack(name, root);
                default:
                    throw Fail(name, $"it is not a level file (\"stepwise\" is \"{Clip(kind.GetString())}\", not \"level\" or \"pack\")");
            }
        }
    }

    /// <summary>The file text of one level.</summary>
    public static string Write(LevelDesign level) => WriteWith(w =>
    {
        w.WriteString("stepwise", KindLevel);
        w.WriteNumber("version", Version);
        WriteLevelFields(w, level);
    });

    /// <summary>The file text of a pack.</summary>
    public static string Write(LevelPack pack) => WriteWith(w =>
    {
        // Writing checks no limits. A pack with an empty title or no levels is written without
        // complaint, and ReadPack then refuses it.
        w.WriteString("stepwise", KindPack);
        w.WriteNumber("version", Version);
        w.WriteString("title", pack.Title);
        w.WriteStartArray("levels");
        foreach (var level in pack.Levels)
        {
            w.WriteStartObject();
            WriteLevelFields(w, level);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>The file's word for a block ("right" for <see cref="OperatorType.TrunRight"/>).</summary>
    public static string BlockName(OperatorType block) => _blockNames[(int)block];

    private static LevelPack ReadPack(string name, JsonElement root)
    {
        var pack = new LevelPack { Title = Text(name, root, "title", "the pack") };
        // Text lets an empty string through, so the pack's title needs this check of its own.
        if (pack.Title.Length == 0)
        {
            throw Fail(name, "the pack has no title");
        }

        if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
        {
            throw Fail(name, "the pack has no \"levels\" list");
        }

        var count = levels.GetArrayLength();
        if (count == 0 || count > LevelLimits.MaxLevelsPerPack)
        {
            throw Fail(name, $"the pack holds {count} levels; a pack holds 1 to {LevelLimits.MaxLevelsPerPack}");
        }

        foreach (var (level, where) in Objects(name, levels, "level", "a level"))
        {
            Only(name, level, where, "title", "slots", "blocks", "facing", "tiles");
            // Levels in a pack must be playable even when Read was called with playable false;
            // that allowance reaches only a single level file.
            pack.Levels.Add(ReadLevel(name, level, where, playable: true));
        }

        return pack;
    }

    /// <summary>
    /// Builds one design from its JSON object, field by field, and stops at the first problem. Here
    /// `where` is the level's place in the file, such as "level 3", and starts the messages.
    /// </summary>
    private static LevelDesign ReadLevel(string name, JsonElement e, string where, bool playable)
    {
        var level = new LevelDesign
        {
            Title = Text(name, e, "title", where),
            Slots = Whole(name, e, "slots", where),
            Blocks = [],
            Tiles = [],
        };

        var facing = Text(name, e, "facing", where);
        var f = Array.IndexOf(_facingNames, facing);
        // IndexOf gives -1 for an unknown word. The match is exact, so "west" gives 3 * 90 = 270
        // while "West" is refused.
        level.Facing = f >= 0 ? f * 90 : throw Fail(name, $"{where}: \"facing\" is \"{Clip(facing)}\"; it can be north, east, south or west");

        if (!e.TryGetProperty("blocks", out var blocks) || blocks.ValueKind != JsonValueKind.Array)
        {
            throw Fail(name, $"{where} has no \"blocks\" list");
        }

        foreach (var b in blocks.EnumerateArray())
        {
            // GetString throws on a number or an object, so such an entry becomes an empty word,
            // which the table lookup then refuses.
            var word = b.ValueKind == JsonValueKind.String ? b.GetString()! : string.Empty;
            var index = Array.IndexOf(_blockNames, word);
            if (index < 0)
            {
                throw Fail(name, $"{where}: \"{Clip(word)}\" is not a block (blocks are {string.Join(", ", _blockNames)})");
            }

            level.Blocks.Add((OperatorType)index);
        }

        if (!e.TryGetProperty("tiles", out var tiles) || tiles.ValueKind != JsonValueKind.Array)
        {
            throw Fail(name, $"{where} has no \"tiles\" list");
        }

        // One tile for each cell at each height: 16 * 16 * 4 = 1,024. Comparing the array length
        // first refuses an oversized list before any tile is read.
        var most = LevelLimits.BoardSide * LevelLimits.BoardSide * LevelLimits.Heights;
        if (tiles.GetArrayLength() > most)
        {
            throw Fail(name, $"{where}: the board is too large ({tiles.GetArrayLength():N0} tiles; at most {most:N0})");
        }

        // The label is extended by the item number, so messages read like "level 3, tile 7".
        foreach (var (tile, at) in Objects(name, tiles, $"{where}, tile", "a tile"))
        {
            Only(name, tile, at, "kind", "x", "height", "z", "value");
            var kindWord = Text(name, tile, "kind", at);
            var kind = Array.IndexOf(_tileNames, kindWord);
            if (kind < 0)
            {
                throw Fail(name, $"{at}: \"{Clip(kindWord)}\" is not a kind of tile (kinds are {string.Join(", ", _tileNames)})");
            }

            // The file's "height" is the vector's Y.
            var position = new Vec3i(Whole(name, tile, "x", at), Whole(name, tile, "height", at), Whole(name, tile, "z", at));
            if (!LevelEditing.OnBoard(position))
            {
                throw Fail(name, $"{at}: the board is too large (x and z are 0 to {LevelLimits.BoardSide - 1}, height 0 to {LevelLimits.Heights - 1}; found x {position.X}, height {position.Y}, z {position.Z})");
            }

            // The field may be left out and then counts as 0, but if present it must be a whole
            // number, whatever the kind of tile.
            var value = tile.TryGetProperty("value", out _) ? Whole(name, tile, "value", at) : 0;
            level.Tiles.Add(new Tile((TileKind)kind, position, value));
        }

        // Runs last because it judges the finished design. A null result means no problem was
        // found; with playable false the structure check is used instead.
        if ((playable ? level.Problem() : level.StructureProblem()) is { } problem)
        {
            throw Fail(name, $"{where}: {problem}");
        }

        return level;
    }

    /// <summary>
    /// Writes into an object the caller has already opened. A field added here must also be added
    /// to both lists of known level fields passed to Only, or the game will refuse its own files.
    /// </summary>
    private static void WriteLevelFields(Utf8JsonWriter w, LevelDesign level)
    {
        w.WriteString("title", level.Title);
        w.WriteNumber("slots", level.Slots);
        w.WriteStartArray("blocks");
        foreach (var b in level.Blocks)
        {
            w.WriteStringValue(BlockName(b));
        }

        w.WriteEndArray();
        // Whole quarter turns, wrapped: 270 gives 3, "west", and 360 gives 4 % 4 = 0, "north".
        // Facing must not be negative, since -90 would give index -1.
        w.WriteString("facing", _facingNames[level.Facing / 90 % 4]);
        w.WriteStartArray("tiles");
        foreach (var t in level.Tiles)
        {
            w.WriteStartObject();
            w.WriteString("kind", _tileNames[(int)t.Kind]);
            w.WriteNumber("x", t.Position.X);
            w.WriteNumber("height", t.Position.Y);
            w.WriteNumber("z", t.Position.Z);
            // Kinds without a value leave the field out, and reading gives them 0.
            if (Tile.HasValue(t.Kind))
            {
                w.WriteNumber("value", t.Value);
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static string WriteWith(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        // Line ends are made the same on all platforms. Line breaks inside titles are escaped by
        // the writer, so only the layout is touched.
        return Encoding.UTF8.GetString(buffer.ToArray()).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
    }

    /// <summary>
    /// Refuses misspelt fields that would otherwise be ignored. It does not notice missing fields,
    /// which the readers of each field do, nor repeated ones, of which TryGetProperty takes the
    /// last.
    /// </summary>
    private static void Only(string name, JsonElement e, string where, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                throw Fail(name, $"{where} has an unknown field \"{Clip(p.Name)}\"");
            }
        }
    }

    private static string Text(string name, JsonElement e, string field, string where)
    {
        if (!e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String)
        {
            throw Fail(name, $"{where}: \"{field}\" is missing or not text");
        }

        var s = v.GetString()!;
        // This limit also covers "facing" and "kind", which are read through here too. Length
        // counts UTF-16 units, so an emoji outside the basic range counts as two.
        if (s.Length > LevelLimits.MaxTitleLength)
        {
            throw Fail(name, $"{where}: \"{field}\" is too long ({s.Length} characters; at most {LevelLimits.MaxTitleLength})");
        }

        return s;
    }

    /// <summary>
    /// Refuses 1.5 and 1.0 as well as numbers beyond the int range, such as 3000000000. Ranges that
    /// are narrower than int are left to the callers.
    /// </summary>
    private static int Whole(string name, JsonElement e, string field, string where) =>
        e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
            ? n
            : throw Fail(name, $"{where}: \"{field}\" is missing or not a whole number");

    // Text from a file is shown clipped and with control characters dropped, so a message stays one line.
    private static string Clip(string? s, int most = 24)
    {
        s ??= string.Empty;
        var b = new StringBuilder(Math.Min(s.Length, most + 1));
        foreach (var c in s)
        {
            // Tested before a character is added, so exactly 24 characters stay whole and a 25th
            // is replaced by the ellipsis. Control characters each become a question mark.
            if (b.Length == most)
            {
                b.Append('…');
                break;
            }

            b.Append(char.IsControl(c) ? '?' : c);
        }

        return b.ToString();
    }

    // The items of an array that must each be an object, numbered from 1 after `label` ("level 3").
    private static IEnumerable<(JsonElement Item, string Where)> Objects(string name, JsonElement array, string label, string what)
    {
        var n = 0;
        // Runs lazily: an item is checked only when the caller's loop reaches it, so earlier items
        // are already processed when a bad one throws.
        foreach (var item in array.EnumerateArray())
        {
            var where = $"{label} {++n}";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw Fail(name, $"{where} is not {what}");
            }

            yield return (item, where);
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in conditional
    /// expressions. Only the name is clipped here, so words taken from a file need Clip before they
    /// go into the problem text.
    /// </summary>
    private static LevelFileException Fail(string name, string problem) => new($"{Clip(name, 80)}: {problem}");
}
