/*
 * Fuzzes the settings store with one known-good file that the constructor writes once and keeps as
 * bytes. Attempt puts a damaged input in that file's place, opens a store on it and judges the
 * outcome by SetAsidePath, the captured log messages and ProgressPlan.Compare, which gives null
 * when the values match. It returns true when the file loaded and false when it was set aside, and
 * throws FuzzFaultException when the store broke a rule. The folder, log and message list are
 * shared by all attempts, so each attempt clears them before loading.
 */
using System.Text;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Soak.Progress;

namespace Stepwise.Soak.Fuzz;

/// <summary>
/// Damaged settings files: the store must load the saved values or, when the file is damaged,
/// set it aside with a warning, start empty and keep the next values it is given.
/// </summary>
public sealed class SettingsTarget : FuzzTarget
{
    /// <summary>
    /// Used both to write the good file and to compare a loaded one, so the two always agree.
    /// </summary>
    private const long Writes = 23;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stepwise-fuzz-settings-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _good;
    private readonly List<(string Text, LogType Type)> _messages = [];
    private readonly EngineLog _log = new() { Console = TextWriter.Null };

    public SettingsTarget()
    {
        _log.MessageReceived += (text, _, type) => _messages.Add((text, type));
        var store = new FileSettingsStore(_folder, _log);
        for (var n = 1; n <= Writes; n++)
        {
            ProgressPlan.Write(store, n);
        }

        // The bytes are read from disk, so the writes must be flushed first.
        store.Flush();
        _good = File.ReadAllBytes(FilePath);
    }

    public override string Kind => "settings";

    private string FilePath => Path.Combine(_folder, FileSettingsStore.DefaultFileName);

    public override bool Attempt(Mutator mutator, out byte[] input, out string description)
    {
        // Of the values 0 to 9, six damage a copy, two cut it short, and 8 and 9 give random bytes
        // and random text. Both out values are set before any check can throw.
        var r = mutator.Random.Next(10);
        (input, description) = r switch
        {
            < 6 => (mutator.Mutate(_good), "damaged copy"),
            < 8 => (mutator.Truncate(_good), "cut short"),
            8 => (mutator.RandomBytes(512), "random bytes"),
            _ => (Encoding.UTF8.GetBytes(mutator.RandomText(512)), "random text"),
        };

        // Removes what the last attempt left, including a file set aside in this folder.
        foreach (var f in Directory.EnumerateFiles(_folder))
        {
            File.Delete(f);
        }

        File.WriteAllBytes(FilePath, input);
        _messages.Clear();
        var store = new FileSettingsStore(_folder, _log);
        if (store.SetAsidePath is null)
        {
            if (_messages.Count > 0)
            {
                throw new FuzzFaultException("the store loaded the file but said: " + _messages[0].Text);
            }

            // Damage that goes unreported is accepted only if all the saved values still read
            // back.
            if (ProgressPlan.Compare(store, Writes) is { } diff)
            {
                throw new FuzzFaultException("the store took a damaged file for a good one: " + diff);
            }

            return true;
        }

        if (_messages.Count != 1 || _messages[0].Type != LogType.Warning || !_messages[0].Text.Contains(store.SetAsidePath, StringComparison.Ordinal))
        {
            throw new FuzzFaultException($"a damaged file should give one warning naming where it was kept; got {_messages.Count} messages");
        }

        if (!File.ReadAllBytes(store.SetAsidePath).AsSpan().SequenceEqual(input))
        {
            throw new FuzzFaultException("the file kept aside is not the damaged file");
        }

        // Comparing against 0 writes expects an empty store.
        if (ProgressPlan.Compare(store, 0) is { } left)
        {
            throw new FuzzFaultException("after a damaged file the store should start empty: " + left);
        }

        // The game goes on and its next progress is kept.
        ProgressPlan.Write(store, 1);
        store.Flush();
        _messages.Clear();
        // A second store on the same folder shows what reached the disk, not what the first holds
        // in memory.
        var again = new FileSettingsStore(_folder, _log);
        if (_messages.Count > 0 || ProgressPlan.Compare(again, 1) is not null)
        {
            throw new FuzzFaultException("progress written after a damaged file was not kept");
        }

        return false;
    }

    public override void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }

        base.Dispose();
    }
}
