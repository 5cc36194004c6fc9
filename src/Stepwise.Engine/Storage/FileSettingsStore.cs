using System.Globalization;

namespace Stepwise.Engine.Storage;

/// <summary>
/// Settings kept in one file in a data folder. The values in memory are the truth: reads and
/// writes go there, and a background thread writes the file behind them, coalescing a burst of
/// writes into one, so a store never holds up a frame. <see cref="Flush"/> waits for the file.
/// Every write replaces the file atomically (a temporary file, flushed to disk, renamed over the
/// old one) and keeps the file it replaces as a backup beside it, so a kill at any moment leaves
/// the old or the new values. A damaged or unreadable file found at start is kept aside and the
/// values come back from the backup when that is good; a file that cannot be kept aside is never
/// written over: the game then runs without storing. What was done is said once in
/// <see cref="Notice"/> (for the player) and as a warning in the log (for a parent).
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    public const string DefaultFileName = "settings.txt";

    /// <summary>A settings file larger than this is damaged: it is never read into memory whole.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>How long <see cref="Flush"/> waits for the writer before giving up.</summary>
    public static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    // The stores of this process with a write of each file under way: a new one waits for them
    // first, so a game started again in the same process reads what the last one stored.
    private static readonly Dictionary<string, List<FileSettingsStore>> _writers = new(StringComparer.Ordinal);

    // One writer thread for every store of the process, fed by a chain of the stores waiting to
    // be written. Handing a store to it only links a field and signals: nothing is built on the
    // calling thread, however busy the rest of the process keeps the thread pool.
    private static readonly object _queueGate = new();
    private static FileSettingsStore? _queueHead;
    private static FileSettingsStore? _queueTail;
    private static Thread? _queueWorker;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly string _tempPath;
    private readonly SettingsFileWriter _writer = new();
    private bool _scheduled;
    private bool _dirty;
    private bool _writing;
    private bool _lastWriteFailed;
    private bool _disposed;
    private FileSettingsStore? _queueNext;

    /// <summary>Opens (or starts) the settings file <paramref name="fileName"/> in <paramref name="folder"/>; <paramref name="now"/> dates a damaged file that is set aside.</summary>
    public FileSettingsStore(string folder, EngineLog log, string fileName = DefaultFileName, Func<DateTime>? now = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        BackupPath = FilePath + ".bak";
        _tempPath = FilePath + ".tmp";
        FlushOthers();
        Load(now ?? (static () => DateTime.Now));
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The file the last store replaced, kept to come back to when the settings file is lost.</summary>
    public string BackupPath { get; }

    /// <summary>Where a damaged or unreadable file found at start was moved to; null when none was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the values came back from the backup because the settings file was damaged.</summary>
    public bool Recovered { get; private set; }

    /// <summary>False when the file found at start could neither be read nor kept aside: nothing is written then.</summary>
    public bool Storing { get; private set; } = true;

    public string? Notice { get; private set; }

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

        lock (_gate)
        {
            _floats.Remove(key);
            _ints[key] = value;
            MarkDirty();
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        lock (_gate)
        {
            _ints.Remove(key);
            _floats[key] = value;
            MarkDirty();
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_ints.Remove(key) | _floats.Remove(key))
            {
                MarkDirty();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            MarkDirty();
        }
    }

    /// <summary>Waits until the file holds every value set so far; false when the last write failed or did not end in time.</summary>
    public bool Flush()
    {
        var deadline = Environment.TickCount64 + (long)FlushTimeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_dirty || _writing)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }

            return Storing && !_lastWriteFailed;
        }
    }

    /// <summary>Writes what is pending; later values are kept in memory only.</summary>
    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _disposed = true;
        }
    }

    private void FlushOthers()
    {
        FileSettingsStore[] others;
        lock (_writers)
        {
            others = _writers.TryGetValue(FilePath, out var list) ? [.. list] : [];
        }

        foreach (var other in others)
        {
            other.Flush();
        }
    }

    // Under the gate. The store joins the writer's chain (its thread is started once, at the
    // process's first store), so handing a write over builds nothing on the calling thread.
    private void MarkDirty()
    {
        if (!Storing || _disposed)
        {
            return;
        }

        _dirty = true;
        if (_scheduled)
        {
            return;
        }

        _scheduled = true;
        Register(true);
        lock (_queueGate)
        {
            _queueNext = null;
            if (_queueTail is null)
            {
                _queueHead = this;
            }
            else
            {
                _queueTail._queueNext = this;
            }

            _queueTail = this;
            if (_queueWorker is null)
            {
                _queueWorker = new Thread(WriteQueued) { IsBackground = true, Name = "Settings writer" };
                _queueWorker.Start();
            }

            Monitor.Pulse(_queueGate);
        }
    }

    private static void WriteQueued()
    {
        while (true)
        {
            FileSettingsStore store;
            lock (_queueGate)
            {
                while (_queueHead is null)
                {
                    Monitor.Wait(_queueGate);
                }

                store = _queueHead;
                _queueHead = store._queueNext;
                store._queueNext = null;
                if (_queueHead is null)
                {
                    _queueTail = null;
                }
            }

            try
            {
                store.WritePending();
            }
            catch (Exception e)
            {
                // The writer must outlive one store's fault, or no store of the process is written again.
                store.GiveUp(e);
            }
        }
    }

    private void GiveUp(Exception e)
    {
        lock (_gate)
        {
            _writing = false;
            _scheduled = false;
            _lastWriteFailed = true;
            Register(false);
            Monitor.PulseAll(_gate);
        }

        _log.Warning($"The settings file {FilePath} could not be written: {e.Message}");
    }

    /// <summary>Writes the file until no change is left behind.</summary>
    private void WritePending()
    {
        while (true)
        {
            ReadOnlySpan<byte> bytes;
            lock (_gate)
            {
                if (!_dirty)
                {
                    _scheduled = false;
                    Register(false);
                    Monitor.PulseAll(_gate);
                    return;
                }

                // The values of this moment; later changes mark the store dirty again.
                bytes = _writer.Write(_ints, _floats);
                _dirty = false;
                _writing = true;
            }

            var ok = WriteFile(bytes);
            lock (_gate)
            {
                _writing = false;
                _lastWriteFailed = !ok;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Register(bool writing)
    {
        lock (_writers)
        {
            if (!_writers.TryGetValue(FilePath, out var list))
            {
                _writers[FilePath] = list = [];
            }

            if (writing)
            {
                list.Add(this);
            }
            else
            {
                list.Remove(this);
            }
        }
    }

    private bool WriteFile(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var handle = File.OpenHandle(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }

            // The file being replaced is good (this store wrote or read it): it becomes the backup.
            // A kill between the two renames leaves the backup and the new file, and loading
            // comes back to the backup.
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, BackupPath, overwrite: true);
            }

            File.Move(_tempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to \"{FilePath}\" ({e.Message}); they are kept until the game closes.");
            return false;
        }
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The data folder \"{Folder}\" cannot be used ({e.Message}).");
        }

        var state = SettingsFileRead.Read(FilePath, MaxFileBytes, _ints, _floats, out var problem);
        if (state == SettingsFileState.Good)
        {
            return;
        }

        if (state == SettingsFileState.Missing)
        {
            // No file but a good backup: a write was cut off between its two renames.
            var backup = SettingsFileRead.Read(BackupPath, MaxFileBytes, _ints, _floats, out _);
            if (backup != SettingsFileState.Good)
            {
                _ints.Clear();
                _floats.Clear();
            }

            return;
        }

        SetAsidePath = TrySetAside(now());
        if (SetAsidePath is null)
        {
            Storing = false;
        }

        Recovered = SettingsFileRead.Read(BackupPath, MaxFileBytes, _ints, _floats, out _) == SettingsFileState.Good;
        if (!Recovered)
        {
            _ints.Clear();
            _floats.Clear();
        }

        var what = state == SettingsFileState.Damaged ? "is damaged" : "cannot be read";
        var done = (Recovered ? $"the values were taken from the backup \"{BackupPath}\"" : "the game starts with default settings")
            + (SetAsidePath is null ? "; it could not be moved aside either, so nothing will be stored this time" : $"; it was kept as \"{SetAsidePath}\"");
        _log.Warning($"The settings file \"{FilePath}\" {what} ({problem}): {done}.");
        Notice = (Recovered, SetAsidePath) switch
        {
            (true, { } aside) => $"Your progress file could not be read, so we went back to the copy saved just before it. The old file was kept as {aside}.",
            (false, { } aside) => $"Your progress could not be read, so we started again. The old file was kept as {aside}.",
            (true, null) => $"Your progress file could not be read, so we went back to the copy saved just before it. Nothing will be saved this time: the file {FilePath} is in the way.",
            _ => $"Your progress could not be read, so we started again. Nothing will be saved this time: the file {FilePath} is in the way.",
        };
    }

    // Moves the file (or whatever stands in its place) to a dated name; null when it cannot be moved.
    private string? TrySetAside(DateTime when)
    {
        var stem = Path.GetFileNameWithoutExtension(FilePath);
        var ext = Path.GetExtension(FilePath);
        var stamp = when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Folder, $"{stem}.damaged-{stamp}{ext}");
        for (var n = 2; Path.Exists(aside); n++)
        {
            aside = Path.Combine(Folder, $"{stem}.damaged-{stamp}-{n}{ext}");
        }

        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }

            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
