/*
 * Tests the settings store against real files: exact values, file format, allocation, damage,
 * backups and a writer process killed at random moments. Each test opens stores on its own
 * temporary folder, and opening a second store on that folder stands for a restart. Log messages
 * are collected in a list, so a test can demand silence or exactly one warning. The damage tests
 * write a good file, spoil it with a named kind of damage, and check what the next store recovers
 * and reports.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;

namespace Stepwise.Engine.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// A new GUID per instance keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stepwise-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogType Type)> _messages = [];
    /// <summary>
    /// Console output goes nowhere; the messages are read through the event instead.
    /// </summary>
    private readonly EngineLog _log = new() { Console = TextWriter.Null };

    public FileSettingsStoreTests()
    {
        _log.MessageReceived += (text, _, type) => _messages.Add((text, type));
    }

    public void Dispose()
    {
        // A test may end without the folder ever being made, and deleting a missing folder would
        // throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// The fixed clock makes the name of a set-aside file predictable: this time gives
    /// "settings.damaged-20240506-070809.txt".
    /// </summary>
    private FileSettingsStore Open() => new(_folder, _log, now: static () => new DateTime(2024, 5, 6, 7, 8, 9));

    private string FilePath => Path.Combine(_folder, FileSettingsStore.DefaultFileName);

    [Fact]
    public void Values_survive_a_restart_exactly()
    {
        var store = Open();
        store.SetInt("LevelIndex", 7);
        store.SetInt("neg", int.MinValue);
        store.SetFloat("Volume", 0.1f + 0.2f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("tiny", float.Epsilon);
        // Tab and newline separate parts of the file and the backslash marks an escape, so this
        // key comes back whole only if all three are escaped.
        store.SetFloat("key with\ttab, \\ and\nnewline", -0f);
        store.SetInt("switched", 1);
        store.SetFloat("switched", 2.5f);

        // No Flush comes before this, so a newly opened store must see values that were just set.
        var again = Open();
        Assert.Equal(7, again.GetInt("LevelIndex"));
        Assert.Equal(int.MinValue, again.GetInt("neg"));
        Assert.Equal(0.1f + 0.2f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        // Negative zero equals zero, so only the sign can show that it survived. The fallback of 1
        // is positive, so a lost key fails too.
        Assert.True(float.IsNegative(again.GetFloat("key with\ttab, \\ and\nnewline", 1f)));
        Assert.Equal(2.5f, again.GetFloat("switched"));
        // The later float replaced the integer under the same key, so reading it as an integer
        // gives the fallback.
        Assert.Equal(-1, again.GetInt("switched", -1));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(42, again.GetInt("missing", 42));
        Assert.Empty(_messages);
        // The files found must be among these two names, so a leftover temporary file would fail;
        // the backup may be there or not.
        Assert.Subset(new HashSet<string?> { FileSettingsStore.DefaultFileName, FileSettingsStore.DefaultFileName + ".bak" }, Directory.GetFiles(_folder).Select(Path.GetFileName).ToHashSet());
    }

    [Fact]
    public void Deleting_keys_is_kept_too()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Each check opens a new store, so it sees what reached the disk and not what the first
        // store holds in memory.
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));
        store.DeleteAll();
        Assert.False(Open().HasKey("b"));
    }

    [Fact]
    public void The_file_is_readable_text_with_a_version_and_a_checksum()
    {
        var store = Open();
        store.SetInt("LevelIndex", 3);
        store.SetFloat("GameTimer", 61.25f);
        store.SetFloat("GameTimer", 0.1f);
        store.SetInt("a\tb", -2);
        store.SetInt("时长\\", 5);
        Assert.True(store.Flush());
        // After the version line comes one line per key: a kind letter, the escaped key and the
        // value, split by tabs. Keys are in ordinal order, so capitals come before small letters
        // and the Chinese key is last. GameTimer was set twice but appears once, with its last
        // value.
        var body = "stepwise-settings 1\n" + "f\tGameTimer\t0.1\n" + "i\tLevelIndex\t3\n" + "i\ta\\tb\t-2\n" + "i\t时长\\\\\t5\n";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        // The closing line holds the number of entries, here 4, and the SHA-256 of all the bytes
        // before it in lowercase hex.
        Assert.Equal(body + $"end\t4\t{hash}\n", File.ReadAllText(FilePath));
        Assert.Equal(5, Open().GetInt("时长\\"));
    }

    [Fact]
    public void Storing_a_new_value_of_a_known_key_builds_nothing_on_the_storing_thread()
    {
        // The stores and the flush before the measurement let both keys become known and one-time
        // allocations happen, so that the loop measures only repeated use.
        var store = Open();
        store.SetInt("LevelIndex", 4);
        store.SetFloat("GameTimer", 1f);
        store.SetFloat("GameTimer", 2f);
        Assert.True(store.Flush());
        // Counts only this thread's allocations, so work done on the store's writing thread does
        // not appear.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            store.SetFloat("GameTimer", 10f + i);
            // Flushes at 0, 10, 20, 30 and 40, so handing over to the writer and waiting for it
            // are measured as well as storing.
            if (i % 10 == 0)
            {
                Assert.True(store.Flush());
            }
        }

        // The file is written on the store's own thread; the caller only hands the values over.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A key the file did not have yet costs little more: the keys are sorted again, not copied.
        before = GC.GetAllocatedBytesForCurrentThread();
        store.SetFloat("Volume", 0.5f);
        var newKey = GC.GetAllocatedBytesForCurrentThread() - before;
        // The difference is taken before this message is built, so the message's own string is not
        // counted.
        Assert.True(newKey <= 512, $"{newKey} bytes for a new key");
        // The last pass stored 10 + 49, which is 59.
        Assert.Equal(59f, Open().GetFloat("GameTimer"));
        Assert.Equal(0.5f, Open().GetFloat("Volume"));
    }

    // Damage of every kind a family's computer does, each with a reason the warning gives; a
    // null reason is no damage at all (the values stay, nothing is said).
    private static readonly (string Damage, string? Reason)[] _damages =
    [
        ("truncated", "cut short"),
        ("one bit flipped", "checksum"),
        ("line removed", "checksum"),
        ("CRLF line ends", null),
        ("byte-order mark", null),
        ("byte-order mark and CRLF", null),
        ("empty", "the file is empty"),
        ("one line end", "no closing line"),
        ("one carriage return", "no closing line"),
        ("random bytes", "cut short"),
        ("garbage text", "closing line"),
        ("newer version", "version 2"),
        ("invalid utf8", "not valid text"),
        ("too large", "more than the"),
        ("unreadable", "Too many levels of symbolic links"),
        ("a folder in its place", "a folder stands where the file should be"),
    ];

    /// <summary>
    /// Runs every kind of damage with and without a backup, so the 16 entries give 32 cases.
    /// </summary>
    public static TheoryData<string, string?, bool> Damage()
    {
        var data = new TheoryData<string, string?, bool>();
        foreach (var (damage, reason) in _damages)
        {
            data.Add(damage, reason, true);
            data.Add(damage, reason, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_gives_back_the_last_good_values_or_starts_again_and_says_so_once(string damage, string? reason, bool withBackup)
    {
        var store = Open();
        store.SetInt("WinIndex", 5);
        Assert.True(store.Flush());
        // The file with WinIndex 5 is kept as the later backup. The good file holds 6, so the
        // value read back tells which file it came from.
        var earlier = File.ReadAllBytes(FilePath);
        store.SetInt("WinIndex", 6);
        store.SetFloat("GameTimer", 61.5f);
        Assert.True(store.Flush());
        var good = File.ReadAllBytes(FilePath);

        // The writer may have stored the last two values in one write or in two: the backup is
        // made to hold the earlier store's file, or taken away.
        File.Delete(store.BackupPath);
        if (withBackup)
        {
            File.WriteAllBytes(store.BackupPath, earlier);
        }

        Damage(damage, good);

        var reopened = Open();

        if (reason is null)
        {
            // The backup, when there is one, holds 5, so 6 proves that the main file was accepted.
            Assert.Equal(6, reopened.GetInt("WinIndex"));
            Assert.Equal(61.5f, reopened.GetFloat("GameTimer"));
            Assert.Null(reopened.Notice);
            Assert.Null(reopened.SetAsidePath);
            Assert.Empty(_messages);

            // The next store writes the game's own format again, byte for byte.
            reopened.SetInt("WinIndex", 7);
            // Going to 7 and back to 6 changes a value yet ends with the same contents, so the
            // rewritten file can be compared with the good one.
            reopened.SetInt("WinIndex", 6);
            Assert.True(reopened.Flush());
            Assert.Equal(good, File.ReadAllBytes(FilePath));
            return;
        }

        var aside = Path.Combine(_folder, "settings.damaged-20240506-070809.txt");
        Assert.Equal(aside, reopened.SetAsidePath);
        // A link that points to itself may not count as existing, so the second test reads the
        // link without following it.
        Assert.True(Path.Exists(aside) || File.ResolveLinkTarget(aside, false) is not null, "the damaged file is kept");
        // The damaged file is moved, not copied, which leaves the name free for the next write.
        Assert.False(File.Exists(FilePath));
        var warning = Assert.Single(_messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Text, StringComparison.Ordinal);
        if (withBackup)
        {
            Assert.True(reopened.Recovered);
            // 5 is the value in the backup; the 6 from the damaged file must not be used.
            Assert.Equal(5, reopened.GetInt("WinIndex"));
            Assert.Equal($"Your progress file could not be read, so we went back to the copy saved just before it. The old file was kept as {aside}.", reopened.Notice);
        }
        else
        {
            Assert.False(reopened.Recovered);
            Assert.False(reopened.HasKey("WinIndex"));
            Assert.Equal($"Your progress could not be read, so we started again. The old file was kept as {aside}.", reopened.Notice);
        }

        // The game goes on: new values are stored to a fresh file, and nothing more is said.
        reopened.SetInt("WinIndex", 8);
        Assert.True(reopened.Flush());
        var again = Open();
        Assert.Equal(8, again.GetInt("WinIndex"));
        Assert.Null(again.Notice);
        // Still the one warning from the first opening: neither the new write nor the reopening
        // added another.
        Assert.Single(_messages);
    }

    /// <summary>
    /// Replaces the good file with a spoiled one. The link and folder cases make something that is
    /// not an ordinary file and return early; the others compute bytes that are written at the end.
    /// </summary>
    private void Damage(string damage, byte[] good)
    {
        var text = Encoding.UTF8.GetString(good);
        byte[] bom = [0xEF, 0xBB, 0xBF];
        var crlf = Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n", StringComparison.Ordinal));
        File.Delete(FilePath);
        switch (damage)
        {
            case "unreadable":
                // A link to itself cannot be opened by anyone, root included.
                File.CreateSymbolicLink(FilePath, FilePath);
                return;
            case "a folder in its place":
                // The inner folder makes the one in the file's place non-empty, so it could not be
                // removed by a plain delete.
                Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
                return;
        }

        // "truncated" loses the last newline and four hash digits. "invalid utf8" inserts 0xC3,
        // which needs a continuation byte, followed by 0x28, which is not one. "too large" goes
        // over the limit by the length of the good file. A name in the table without a case here
        // throws instead of passing unnoticed.
        var bad = damage switch
        {
            "truncated" => good[..(good.Length - 5)],
            "one bit flipped" => FlipBit(good, good.Length / 3),
            "line removed" => Encoding.UTF8.GetBytes(text.Replace("f\tGameTimer\t61.5\n", string.Empty, StringComparison.Ordinal)),
            "CRLF line ends" => crlf,
            "byte-order mark" => [.. bom, .. good],
            "byte-order mark and CRLF" => [.. bom, .. crlf],
            "empty" => [],
            "one line end" => [(byte)'\n'],
            "one carriage return" => [(byte)'\r'],
            "random bytes" => RandomBytes(good.Length),
            "garbage text" => Encoding.UTF8.GetBytes("not a settings file\nat all\n"),
            "newer version" => Resign(text.Replace("stepwise-settings 1", "stepwise-settings 2", StringComparison.Ordinal)),
            "invalid utf8" => [.. good[..10], 0xC3, 0x28, .. good[10..]],
            "too large" => [.. good, .. new byte[FileSettingsStore.MaxFileBytes]],
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(FilePath, bad);
    }

    /// <summary>
    /// Works on a copy, since the caller still compares against the good bytes. Flipping 0x04 in
    /// ASCII leaves ASCII, so the text stays readable and only the checksum gives the damage away.
    /// In the 121-byte good file the place is 40, where the "i" of WinIndex becomes "m".
    /// </summary>
    private static byte[] FlipBit(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        copy[at] ^= 0x04;
        return copy;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so the reason expected for them stays the
    /// same.
    /// </summary>
    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Every_store_keeps_the_file_it_replaces_as_the_backup()
    {
        var store = Open();
        store.SetInt("WinIndex", 1);
        Assert.True(store.Flush());
        var first = File.ReadAllBytes(FilePath);
        store.SetInt("WinIndex", 2);
        Assert.True(store.Flush());
        Assert.Equal(first, File.ReadAllBytes(store.BackupPath));
        store.SetInt("WinIndex", 3);
        Assert.True(store.Flush());
        // Opens the backup as if it were the main file. After the third store the main file holds
        // 3 and the backup holds 2.
        Assert.Equal(2, new FileSettingsStore(_folder, _log, FileSettingsStore.DefaultFileName + ".bak").GetInt("WinIndex"));

        // A write cut off between its two renames leaves the backup alone: it is read back, silently.
        File.Delete(FilePath);
        // A missing main file with a backup present is not treated as damage, so the value 2 comes
        // back without a warning.
        Assert.Equal(2, Open().GetInt("WinIndex"));
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "first\n");
        // Opening is enough to move the damaged file aside; the store itself is not needed.
        Open();
        File.WriteAllText(FilePath, "second\n");
        var store = Open();
        // The clock gives both files the same name, so the second gets "-2" and the first keeps
        // its contents, as the next check shows.
        Assert.EndsWith("settings.damaged-20240506-070809-2.txt", store.SetAsidePath, StringComparison.Ordinal);
        Assert.Equal("first\n", File.ReadAllText(Path.Combine(_folder, "settings.damaged-20240506-070809.txt")));
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_off_write_is_ignored()
    {
        var first = Open();
        first.SetInt("LevelIndex", 4);
        Assert.True(first.Flush());
        // The leftover holds a different value, 9, and has no closing line, so reading it by
        // mistake would show. Opening a store also removes it.
        File.WriteAllText(FilePath + ".tmp", "stepwise-settings 1\ni\tLevelIndex\t9");
        var store = Open();
        Assert.Equal(4, store.GetInt("LevelIndex"));
        Assert.Empty(_messages);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Reads_allocate_nothing()
    {
        var store = Open();
        store.SetInt("LevelIndex", 4);
        store.SetFloat("Volume", 0.5f);
        var sum = 0f;
        // One round of calls before measuring, so that first-use costs do not count. It adds 4 +
        // 0.5 + 0, the 4.5 in the final check.
        sum += store.GetInt("LevelIndex") + store.GetFloat("Volume") + (store.HasKey("x") ? 1 : 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            sum += store.GetInt("LevelIndex") + store.GetFloat("Volume") + store.GetInt("missing", 1) + (store.HasKey("x") ? 1 : 0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each pass adds 4 + 0.5 + 1 + 0 = 5.5. Checking the sum also proves that the reads gave
        // the right values.
        Assert.Equal(4.5f + (1000 * 5.5f), sum);
    }

    /// <summary>
    /// Twenty times, starts a process that keeps writing a counter, kills it and opens its file.
    /// The value found becomes the one that the next writer must report at its start, so each round
    /// also tests that a file left by a kill can be carried on from.
    /// </summary>
    [Fact]
    public void A_process_killed_while_writing_always_leaves_the_old_or_the_new_value()
    {
        var random = new Random(2024);
        var expected = 0;
        for (var round = 0; round < 20; round++)
        {
            using var child = StartWriter();
            // Waits until the writer has opened the store, so the random delay does not run out
            // during process start.
            var ready = child.StandardOutput.ReadLine();
            Assert.Equal($"ready {expected} 0", ready);

            // A random moment to kill the writer at: nothing is waited for here.
#pragma warning disable RS0030
            Thread.Sleep(random.Next(1, 40));
#pragma warning restore RS0030
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            // Each printed number was written before it was printed; the write after the last
            // printed one may or may not have landed.
            var lastPrinted = expected;
            var rest = child.StandardOutput.ReadToEnd();
            // The kill may cut the last number short. Output "12\n13\n1" is reduced to "12\n13\n";
            // with no newline at all, LastIndexOf gives -1 and the result is empty, so the last
            // printed value stays the expected one.
            var complete = rest[..(rest.LastIndexOf('\n') + 1)];
            foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                lastPrinted = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }

            var store = Open();
            // A kill must not leave a file that the store calls damaged, so there may be no
            // warning and nothing set aside.
            Assert.Empty(_messages);
            Assert.Null(store.SetAsidePath);
            var found = store.GetInt("counter");
            Assert.True(found == lastPrinted || found == lastPrinted + 1, $"round {round}: file holds {found}, last finished write was {lastPrinted}");
            // The other keys must be whole too, not only the counter, since the file is replaced
            // as one piece.
            for (var k = 0; k < SettingsWriterProcess.PayloadKeys; k++)
            {
                Assert.Equal(SettingsWriterProcess.PayloadValue(k), store.GetFloat(SettingsWriterProcess.PayloadKey(k)));
            }

            expected = found;
        }

        // If every kill came before the first write, all the rounds would pass without testing
        // anything.
        Assert.True(expected > 0, "the writer never got to write");
    }

    private Process StartWriter()
    {
        // Prefers the dotnet host named by the environment, when that file exists, and otherwise
        // relies on "dotnet" being found through the search path.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
        {
            host = "dotnet";
        }

        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Runs this test assembly itself as a program; the mode argument and the folder tell it to
        // act as the writer on the same files.
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(SettingsWriterProcess).Assembly.Location);
        info.ArgumentList.Add(SettingsWriterProcess.Mode);
        info.ArgumentList.Add(_folder);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the writer process");
        // The error output is redirected, so it has to be read even though it is ignored; a full
        // pipe would block the writer.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static byte[] Resign(string textWithOldEnd)
    {
        // Rebuild the closing line so only the version is wrong, not the checksum.
        var body = textWithOldEnd[..(textWithOldEnd.LastIndexOf("end\t", StringComparison.Ordinal))];
        var bytes = Encoding.UTF8.GetBytes(body);
        // The version line is not an entry, so it is taken off: a body of three lines gives a
        // count of 2.
        var count = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1;
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        return Encoding.UTF8.GetBytes($"{body}end\t{count}\t{hash}\n");
    }
}
