namespace Stepwise.ConfigBaker;

/// <summary>Bakes every table of a folder; writes the blobs only when all tables are clean.</summary>
public static class Baker
{
    /// <summary>Blobs by table name, or errors (and no blobs) when any cell of any table is bad.</summary>
    public static Dictionary<string, byte[]> BakeFolder(string tablesDir, List<string> errors)
    {
        var blobs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(tablesDir))
        {
            errors.Add($"{tablesDir}: no such folder of tables");
            return blobs;
        }

        var files = Directory.GetFiles(tablesDir, "*.tsv");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var schema in TableSchema.All)
        {
            if (schema.Required && !Array.Exists(files, f => Path.GetFileNameWithoutExtension(f) == schema.Name))
            {
                errors.Add($"{Path.Combine(tablesDir, schema.Name + ".tsv")}: missing; the game reads this table");
            }
        }

        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var label = Path.Combine(tablesDir, Path.GetFileName(file));
            var schema = TableSchema.Find(name);
            if (schema is null)
            {
                errors.Add($"{label}: no table of this name; expected one of {string.Join(", ", TableSchema.All.Select(s => s.Name + ".tsv"))}");
                continue;
            }

            var blob = TableBaker.Bake(label, File.ReadAllText(file), schema, errors);
            if (blob is not null)
            {
                blobs[name] = blob;
            }
        }

        if (errors.Count > 0)
        {
            blobs.Clear();
        }

        return blobs;
    }

    /// <summary>Bakes <paramref name="tablesDir"/> into "Name.bytes" files in <paramref name="outDir"/>; 0 on success.</summary>
    public static int Run(string tablesDir, string outDir, TextWriter output, TextWriter error)
    {
        var errors = new List<string>();
        var blobs = BakeFolder(tablesDir, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors)
            {
                error.WriteLine(e);
            }

            error.WriteLine($"config baker: {errors.Count} error(s); nothing written");
            return 1;
        }

        Directory.CreateDirectory(outDir);
        foreach (var (name, blob) in blobs)
        {
            // Write beside the target and rename, so a blob is never left half written.
            var target = Path.Combine(outDir, name + ".bytes");
            var temp = target + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                f.Write(blob);
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
            output.WriteLine($"{target}: {blob.Length} bytes");
        }

        return 0;
    }
}
