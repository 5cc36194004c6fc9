using System.Text;

namespace Stepwise.Game.Authoring;

/// <summary>
/// The made and imported levels kept in the data folder: the player's own levels ("My levels")
/// as one pack file, and each imported class pack as a file of its own. File names are chosen
/// here, never taken from a file's contents, and nothing is written outside the folder.
/// </summary>
public sealed class MadeLevels
{
    /// <summary>The folder under the data folder that holds them.</summary>
    public const string FolderName = "Levels";

    public const string MyLevelsTitle = "My levels";

    /// <summary>"My levels" and every pack together never exceed this many packs.</summary>
    public const int MaxPacks = 50;

    private const string MyLevelsFile = "my-levels" + LevelFile.Extension;
    private const string PackPrefix = "pack-";
    private const string DraftFile = "draft" + LevelFile.Extension;
    private const string ExportFolder = "Exports";

    private readonly string _folder;

    public MadeLevels(string dataFolder) => _folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);

    public string Folder => _folder;

    /// <summary>The player's own levels, empty when none were saved yet.</summary>
    public LevelPack MyLevels()
    {
        var path = Path.Combine(_folder, MyLevelsFile);
        if (!File.Exists(path))
        {
            return new LevelPack { Title = MyLevelsTitle };
        }

        var mine = LevelFile.ReadFile(path);
        mine.Title = MyLevelsTitle;
        return mine;
    }

    /// <summary>The imported packs in the order they were imported, with the file each came from; damaged ones are left out and named in <paramref name="problems"/>.</summary>
    public List<(string File, LevelPack Pack)> Packs(List<string>? problems = null)
    {
        var list = new List<(string, LevelPack)>();
        if (!Directory.Exists(_folder))
        {
            return list;
        }

        var files = Directory.GetFiles(_folder, PackPrefix + "*" + LevelFile.Extension);
        Array.Sort(files, static (a, b) => PackNumber(a).CompareTo(PackNumber(b)));
        foreach (var f in files)
        {
            try
            {
                list.Add((Path.GetFileName(f), LevelFile.ReadFile(f)));
            }
            catch (LevelFileException e)
            {
                problems?.Add(e.Message);
            }
        }

        return list;
    }

    /// <summary>Adds <paramref name="level"/> to "My levels" (or replaces the one at <paramref name="index"/>); returns its index there.</summary>
    public int Save(LevelDesign level, int index = -1)
    {
        if (level.Problem() is { } problem)
        {
            throw new LevelFileException($"{level.Title}: {problem}");
        }

        var mine = MyLevels();
        if (index >= 0 && index < mine.Levels.Count)
        {
            mine.Levels[index] = level.Clone();
        }
        else
        {
            if (mine.Levels.Count >= LevelLimits.MaxLevelsPerPack)
            {
                throw new LevelFileException($"{MyLevelsTitle}: it holds {LevelLimits.MaxLevelsPerPack} levels already");
            }

            mine.Levels.Add(level.Clone());
            index = mine.Levels.Count - 1;
        }

        WriteAtomically(Path.Combine(_folder, MyLevelsFile), LevelFile.Write(mine));
        return index;
    }

    /// <summary>
    /// Imports the level or pack file at <paramref name="path"/>: a single level joins "My levels",
    /// a pack is kept as a pack. The file is read and checked whole first, so a bad file writes
    /// nothing. Returns one line saying what was imported.
    /// </summary>
    public ImportResult Import(string path)
    {
        var read = LevelFile.ReadFile(path);
        if (read.Title.Length == 0)
        {
            var level = read.Levels[0];
            var index = Save(level);
            return new ImportResult(false, Shown(level.Title), 1, index, $"Imported the level \"{Shown(level.Title)}\" into {MyLevelsTitle} (level {index + 1}).");
        }

        var packs = Packs();
        if (packs.Count + 1 >= MaxPacks)
        {
            throw new LevelFileException($"{Path.GetFileName(path)}: {MaxPacks - 1} packs are imported already; that is as many as the game keeps");
        }

        var next = 1;
        foreach (var (file, _) in packs)
        {
            next = Math.Max(next, PackNumber(file) + 1);
        }

        WriteAtomically(Path.Combine(_folder, $"{PackPrefix}{next:000}{LevelFile.Extension}"), LevelFile.Write(read));
        return new ImportResult(true, Shown(read.Title), read.Levels.Count, -1, $"Imported the pack \"{Shown(read.Title)}\" ({read.Levels.Count} level{(read.Levels.Count == 1 ? string.Empty : "s")}).");
    }

    /// <summary>Writes <paramref name="level"/> as a level file of its own under the data folder's exports; returns its path.</summary>
    public string Export(LevelDesign level)
    {
        if (level.Problem() is { } problem)
        {
            throw new LevelFileException($"{Shown(level.Title)}: {problem}");
        }

        var folder = Path.Combine(_folder, ExportFolder);
        Directory.CreateDirectory(folder);
        var n = 1;
        while (File.Exists(Path.Combine(folder, $"level-{n:000}{LevelFile.Extension}")))
        {
            n++;
        }

        var path = Path.Combine(folder, $"level-{n:000}{LevelFile.Extension}");
        WriteAtomically(path, LevelFile.Write(level));
        return path;
    }

    /// <summary>Keeps the editor's unfinished design, so leaving the editor loses nothing.</summary>
    public void KeepDraft(LevelDesign level) => WriteAtomically(Path.Combine(_folder, DraftFile), LevelFile.Write(level));

    /// <summary>The design the editor was left with, or null when there is none or it no longer reads.</summary>
    public LevelDesign? Draft()
    {
        var path = Path.Combine(_folder, DraftFile);
        try
        {
            return File.Exists(path) ? LevelFile.ReadFile(path, playable: false).Levels[0] : null;
        }
        catch (LevelFileException)
        {
            return null;
        }
    }

    private static string Shown(string title) => title.Length == 0 ? "(no title)" : title;

    private static int PackNumber(string file)
    {
        var name = Path.GetFileName(file);
        var digits = name.AsSpan(PackPrefix.Length, Math.Max(0, name.Length - PackPrefix.Length - LevelFile.Extension.Length));
        return int.TryParse(digits, out var n) ? n : int.MaxValue;
    }

    private void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>What an import brought in: a pack (its title and levels) or a level (its place in My levels), and the line that says so.</summary>
public sealed record ImportResult(bool IsPack, string Title, int Levels, int Index, string Line);
