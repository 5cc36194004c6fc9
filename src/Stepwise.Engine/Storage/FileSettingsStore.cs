using System.Globalization;
using Stepwise.Engine.Logging;

namespace Stepwise.Engine.Storage;

/// <summary>
/// Settings kept in one file in a data folder. Reads come from memory. Every write replaces the
/// file atomically (a temporary file in the same folder, flushed to disk, renamed over the old
/// one), so a crash or a kill at any moment leaves the old or the new values, never a mix. A
/// damaged file found at start is kept aside under a dated name and the store starts empty.
/// A write that fails (full disk, read-only folder) is logged and the value is kept in memory.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    public const string DefaultFileName = "settings.txt";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly string _tempPath;
    private readonly SettingsFileWriter _writer = new();

    /// <summary>Opens (or starts) the settings file <paramref name="fileName"/> in <paramref name="folder"/>; <paramref name="now"/> dates a damaged file that is set aside.</summary>
    public FileSettingsStore(string folder, EngineLog log, string fileName = DefaultFileName, Func<DateTime>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        _tempPath = FilePath + ".tmp";
        Load(now ?? (static () => DateTime.Now));
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Where a damaged file found at start was moved to; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _floats.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _ints.Remove(key);
        _floats[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        Save();
    }

    private void Load(Func<DateTime> now)
    {
        try
        {
            Directory.CreateDirectory(Folder);

            // A temporary file left by a write that was cut off never replaced the real one.
            if (File.Exists(_tempPath))
            {
                File.Delete(_tempPath);
            }

            if (!File.Exists(FilePath))
            {
                return;
            }

            var data = File.ReadAllBytes(FilePath);
            if (SettingsFileFormat.TryRead(data, _ints, _floats, out var problem))
            {
                return;
            }

            SetAsidePath = SetAside(now());
            _log.Warning($"The settings file \"{FilePath}\" is damaged ({problem}). It was kept as \"{SetAsidePath}\"; the game starts with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _floats.Clear();
            _log.Warning($"The settings file \"{FilePath}\" could not be read ({e.Message}); the game starts with default settings.");
        }
    }

    private string SetAside(DateTime when)
    {
        var stem = Path.GetFileNameWithoutExtension(FilePath);
        var ext = Path.GetExtension(FilePath);
        var stamp = when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Folder, $"{stem}.damaged-{stamp}{ext}");
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = Path.Combine(Folder, $"{stem}.damaged-{stamp}-{n}{ext}");
        }

        File.Move(FilePath, aside);
        return aside;
    }

    private void Save()
    {
        var bytes = _writer.Write(_ints, _floats);
        try
        {
            using (var handle = File.OpenHandle(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }

            File.Move(_tempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to \"{FilePath}\" ({e.Message}); they are kept until the game closes.");
        }
    }
}
