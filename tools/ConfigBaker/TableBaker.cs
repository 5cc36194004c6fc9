/*
 * Parses a table's text in one pass and assembles the blob only after the last line, because the
 * record count stands ahead of the records. Bake checks the first row that is neither blank nor a
 * comment as the header, then sends the cells of each later row through WriteCell into a stream
 * for that row. Rows with no bad cell and a new id are appended to the shared records stream.
 * Problems go into the caller's error list and parsing carries on, so one run reports as many as
 * it can.
 */
using System.Globalization;
using Stepwise.Game.Data;

namespace Stepwise.ConfigBaker;

/// <summary>
/// Turns one TSV table into its blob: the table name, the record count, the column count, the
/// column names, the column kinds, then the records field by field with the game's own codec.
/// Every bad cell is reported with its file, line and column; a table with errors yields no blob.
/// </summary>
public static class TableBaker
{
    /// <summary>The blob of <paramref name="text"/>, or null with <paramref name="errors"/> filled.</summary>
    public static byte[]? Bake(string fileLabel, string text, TableSchema schema, List<string> errors)
    {
        // The list may already hold errors of other tables, so only growth past this count makes
        // this table fail.
        var before = errors.Count;
        var lines = text.Split('\n');
        using var records = new MemoryStream();
        var count = 0;
        var headerSeen = false;
        // Maps each accepted id to the line that used it first, which the duplicate message
        // quotes.
        var ids = new Dictionary<int, int>();
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting on \n leaves the \r of a CRLF file on the last cell, where a text column
            // would keep it.
            var line = lines[i].TrimEnd('\r');
            var lineNo = i + 1;
            // Skipped lines still count in lineNo, so messages match what an editor shows. A row
            // of nothing but tabs counts as blank, and # marks a comment only as the very first
            // character.
            if (line.Trim().Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t');
            if (!headerSeen)
            {
                headerSeen = true;
                // A wrong header does not stop the pass: the rows below are still checked against
                // the schema's columns.
                CheckHeader(fileLabel, lineNo, cells, schema, errors);
                continue;
            }

            if (cells.Length != schema.Columns.Count)
            {
                errors.Add($"{fileLabel}:{lineNo}: expected {schema.Columns.Count} tab-separated cells ({ColumnList(schema)}), found {cells.Length}");
                continue;
            }

            var rowErrors = errors.Count;
            // Cells go to a stream of their own first, so a bad third cell cannot leave the first
            // two in records.
            using var row = new MemoryStream();
            for (var c = 0; c < cells.Length; c++)
            {
                var (name, kind) = schema.Columns[c];
                var where = $"{fileLabel}:{lineNo}:{c + 1}";
                if (!WriteCell(row, cells[c], kind, out var expected))
                {
                    errors.Add($"{where}: column {name} expected {expected}, found \"{cells[c]}\"");
                }
            }

            if (errors.Count > rowErrors)
            {
                continue;
            }

            // Relies on the schema's first column being an Int: the cell has then passed TryInt
            // and Parse cannot fail here. Rows with a bad cell never get this far, so their ids
            // are not remembered.
            var id = int.Parse(cells[0], CultureInfo.InvariantCulture);
            if (ids.TryGetValue(id, out var firstLine))
            {
                errors.Add($"{fileLabel}:{lineNo}:1: column id expected an id not used before, found {id} (first used on line {firstLine})");
                continue;
            }

            ids[id] = lineNo;
            row.WriteTo(records);
            count++;
        }

        // Reached with an empty file or one of only blank and comment lines; without this check it
        // would bake as a table of zero records.
        if (!headerSeen)
        {
            errors.Add($"{fileLabel}:1: expected a header row naming the columns {ColumnList(schema)}, found no rows");
        }

        if (errors.Count > before)
        {
            return null;
        }

        using var blob = new MemoryStream();
        Util.WriteString(blob, schema.Name);
        Util.WriteInt(blob, count);
        Util.WriteInt(blob, schema.Columns.Count);
        var names = new string[schema.Columns.Count];
        var kinds = new string[schema.Columns.Count];
        for (var c = 0; c < names.Length; c++)
        {
            names[c] = schema.Columns[c].Name;
            kinds[c] = KindName(schema.Columns[c].Kind);
        }

        Util.WriteStringArray(blob, names);
        Util.WriteStringArray(blob, kinds);
        // Rows follow each other with no separator added here, so a reader depends on the column
        // order and the count written above.
        records.WriteTo(blob);
        return blob.ToArray();
    }

    /// <summary>
    /// Runs to the longer of the two rows so that both missing and surplus columns are found: with
    /// id and name wanted and only id given, index 1 compares "name" with null. Stops at the first
    /// mismatch, since one shifted column would make the later ones differ too. Names are trimmed
    /// but case-sensitive.
    /// </summary>
    private static void CheckHeader(string fileLabel, int lineNo, string[] cells, TableSchema schema, List<string> errors)
    {
        for (var c = 0; c < Math.Max(cells.Length, schema.Columns.Count); c++)
        {
            var want = c < schema.Columns.Count ? schema.Columns[c].Name : null;
            var got = c < cells.Length ? cells[c].Trim() : null;
            if (want != got)
            {
                errors.Add($"{fileLabel}:{lineNo}:{c + 1}: header expected {(want is null ? "no more columns" : "column " + want)}, found {(got is null ? "the end of the row" : "\"" + got + "\"")} (columns are {ColumnList(schema)})");
                return;
            }
        }
    }

    /// <summary>
    /// Parses the whole cell before writing, so a false result leaves the stream untouched. The
    /// expected text is set before parsing and serves the caller's message only on failure.
    /// </summary>
    private static bool WriteCell(Stream s, string cell, ConfigCellKind kind, out string expected)
    {
        switch (kind)
        {
            case ConfigCellKind.Int:
                expected = "a whole number (like 3 or -1)";
                if (!TryInt(cell, out var i))
                {
                    return false;
                }

                Util.WriteInt(s, i);
                return true;
            case ConfigCellKind.Float:
                expected = "a number (like 5 or 7.5)";
                if (!TryFloat(cell, out var f))
                {
                    return false;
                }

                Util.WriteFloat(s, f);
                return true;
            case ConfigCellKind.Bool:
                expected = "true or false";
                var b = cell.Trim();
                if (b.Equals("true", StringComparison.OrdinalIgnoreCase))
                {
                    Util.WriteBool(s, true);
                    return true;
                }

                if (b.Equals("false", StringComparison.OrdinalIgnoreCase))
                {
                    Util.WriteBool(s, false);
                    return true;
                }

                return false;
            case ConfigCellKind.String:
                expected = "text";
                // Text is kept untrimmed and any content passes, the empty cell included. It
                // cannot contain a tab or a line break, since those have already split the file.
                Util.WriteString(s, cell);
                return true;
            case ConfigCellKind.Vector3:
                expected = "three numbers separated by commas (like 0,5,-10)";
                var parts = cell.Split(',');
                if (parts.Length != 3 || !TryFloat(parts[0], out var x) || !TryFloat(parts[1], out var y) || !TryFloat(parts[2], out var z))
                {
                    return false;
                }

                Util.WriteVector3(s, new Vec3(x, y, z));
                return true;
            case ConfigCellKind.IntArray:
                expected = "whole numbers separated by commas (like 1,2,3), or nothing for an empty list";
                // Splitting an empty cell would give one empty item, which TryInt rejects, so the
                // empty list needs its own case. For the same reason "1,,3" and "1,2," are errors.
                if (cell.Trim().Length == 0)
                {
                    Util.WriteIntArray(s, []);
                    return true;
                }

                var items = cell.Split(',');
                var values = new int[items.Length];
                for (var k = 0; k < items.Length; k++)
                {
                    if (!TryInt(items[k], out values[k]))
                    {
                        return false;
                    }
                }

                Util.WriteIntArray(s, values);
                return true;
            default:
                // A new kind needs a case here and in KindName.
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown cell kind");
        }
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the machine's culture. A value
    /// outside the int range, such as 3000000000, fails instead of wrapping.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Thousands separators are not allowed, so "1,5" fails rather than reading as 15. The finite
    /// check turns away NaN and numbers too large for a float, such as 1e39.
    /// </summary>
    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);

    /// <summary>
    /// These names are written into the blob, so changing one changes the baked bytes.
    /// </summary>
    private static string KindName(ConfigCellKind kind) => kind switch
    {
        ConfigCellKind.Int => "int",
        ConfigCellKind.Float => "float",
        ConfigCellKind.Bool => "bool",
        ConfigCellKind.String => "string",
        ConfigCellKind.Vector3 => "vector3",
        ConfigCellKind.IntArray => "int[]",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown cell kind"),
    };

    private static string ColumnList(TableSchema schema)
    {
        var names = new string[schema.Columns.Count];
        for (var c = 0; c < names.Length; c++)
        {
            names[c] = schema.Columns[c].Name;
        }

        return string.Join(", ", names);
    }
}
