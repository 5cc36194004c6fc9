using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;

namespace Stepwise.Engine.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stepwise-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogType Type)> _messages = [];
    private readonly EngineLog _log = new() { Console = TextWriter.Null };

    public FileSettingsStoreTests()
    {
        _log.MessageReceived += (text, _, type) => _messages.Add((text, type));
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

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
        store.SetFloat("key with\ttab, \\ and\nnewline", -0f);
        store.SetInt("switched", 1);
        store.SetFloat("switched", 2.5f);

        var again = Open();
        Assert.Equal(7, again.GetInt("LevelIndex"));
        Assert.Equal(int.MinValue, again.GetInt("neg"));
        Assert.Equal(0.1f + 0.2f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.True(float.IsNegative(again.GetFloat("key with\ttab, \\ and\nnewline", 1f)));
        Assert.Equal(2.5f, again.GetFloat("switched"));
        Assert.Equal(-1, again.GetInt("switched", -1));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(42, again.GetInt("missing", 42));
        Assert.Empty(_messages);
        Assert.Equal([FileSettingsStore.DefaultFileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Deleting_keys_is_kept_too()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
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
        var body = "stepwise-settings 1\n" + "f\tGameTimer\t0.1\n" + "i\tLevelIndex\t3\n" + "i\ta\\tb\t-2\n" + "i\t时长\\\\\t5\n";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        Assert.Equal(body + $"end\t4\t{hash}\n", File.ReadAllText(FilePath));
        Assert.Equal(5, Open().GetInt("时长\\"));
    }

    [Fact]
    public void Storing_a_new_value_of_a_known_key_builds_next_to_nothing()
    {
        var store = Open();
        store.SetInt("LevelIndex", 4);
        store.SetFloat("GameTimer", 1f);
        store.SetFloat("GameTimer", 2f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            store.SetFloat("GameTimer", 10f + i);
        }

        // The file handle of each write is all that is left.
        var perWrite = (GC.GetAllocatedBytesForCurrentThread() - before) / 50.0;
        Assert.True(perWrite <= 128, $"{perWrite} bytes a write");

        // A key the file did not have yet costs little more: the keys are sorted again, not copied.
        before = GC.GetAllocatedBytesForCurrentThread();
        store.SetFloat("Volume", 0.5f);
        var newKey = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(newKey <= 512, $"{newKey} bytes for a new key");
        Assert.Equal(59f, Open().GetFloat("GameTimer"));
    }

    public static TheoryData<string, string> Damage() => new()
    {
        { "empty", "the file is empty" },
        { "cut short", "cut short" },
        { "value changed", "checksum" },
        { "line removed", "checksum" },
        { "garbage", "closing line" },
        { "newer version", "version 2" },
        { "invalid utf8", "not valid text" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_and_the_store_starts_with_defaults(string damage, string reason)
    {
        var store = Open();
        store.SetInt("LevelIndex", 12);
        store.SetFloat("Volume", 0.5f);
        var good = File.ReadAllBytes(FilePath);
        var text = Encoding.UTF8.GetString(good);
        var bad = damage switch
        {
            "empty" => [],
            "cut short" => good[..(good.Length - 5)],
            "value changed" => Encoding.UTF8.GetBytes(text.Replace("\t12\n", "\t13\n", StringComparison.Ordinal)),
            "line removed" => Encoding.UTF8.GetBytes(text.Replace("f\tVolume\t0.5\n", string.Empty, StringComparison.Ordinal)),
            "garbage" => Encoding.UTF8.GetBytes("not a settings file\nat all\n"),
            "newer version" => Resign(text.Replace("stepwise-settings 1", "stepwise-settings 2", StringComparison.Ordinal)),
            _ => [.. good[..10], 0xC3, 0x28, .. good[10..]],
        };
        File.WriteAllBytes(FilePath, bad);

        var reopened = Open();

        Assert.False(reopened.HasKey("LevelIndex"));
        Assert.Equal(0, reopened.GetInt("LevelIndex"));
        var aside = Path.Combine(_folder, "settings.damaged-20240506-070809.txt");
        Assert.Equal(aside, reopened.SetAsidePath);
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));
        var warning = Assert.Single(_messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        Assert.Contains(aside, warning.Text, StringComparison.Ordinal);

        // The game goes on: new values are saved to a fresh file.
        reopened.SetInt("LevelIndex", 1);
        Assert.Equal(1, Open().GetInt("LevelIndex"));
        Assert.Single(_messages);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, "first\n");
        Open();
        File.WriteAllText(FilePath, "second\n");
        var store = Open();
        Assert.EndsWith("settings.damaged-20240506-070809-2.txt", store.SetAsidePath, StringComparison.Ordinal);
        Assert.Equal("first\n", File.ReadAllText(Path.Combine(_folder, "settings.damaged-20240506-070809.txt")));
    }

    [Fact]
    public void A_temporary_file_left_by_a_cut_off_write_is_ignored()
    {
        Open().SetInt("LevelIndex", 4);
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
        sum += store.GetInt("LevelIndex") + store.GetFloat("Volume") + (store.HasKey("x") ? 1 : 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            sum += store.GetInt("LevelIndex") + store.GetFloat("Volume") + store.GetInt("missing", 1) + (store.HasKey("x") ? 1 : 0);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4.5f + (1000 * 5.5f), sum);
    }

    [Fact]
    public void A_process_killed_while_writing_always_leaves_the_old_or_the_new_value()
    {
        var random = new Random(2024);
        var expected = 0;
        for (var round = 0; round < 20; round++)
        {
            using var child = StartWriter();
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
            var complete = rest[..(rest.LastIndexOf('\n') + 1)];
            foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                lastPrinted = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }

            var store = Open();
            Assert.Empty(_messages);
            Assert.Null(store.SetAsidePath);
            var found = store.GetInt("counter");
            Assert.True(found == lastPrinted || found == lastPrinted + 1, $"round {round}: file holds {found}, last finished write was {lastPrinted}");
            for (var k = 0; k < SettingsWriterProcess.PayloadKeys; k++)
            {
                Assert.Equal(SettingsWriterProcess.PayloadValue(k), store.GetFloat(SettingsWriterProcess.PayloadKey(k)));
            }

            expected = found;
        }

        Assert.True(expected > 0, "the writer never got to write");
    }

    private Process StartWriter()
    {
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
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(SettingsWriterProcess).Assembly.Location);
        info.ArgumentList.Add(SettingsWriterProcess.Mode);
        info.ArgumentList.Add(_folder);
        var p = Process.Start(info) ?? throw new InvalidOperationException("could not start the writer process");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static byte[] Resign(string textWithOldEnd)
    {
        // Rebuild the closing line so only the version is wrong, not the checksum.
        var body = textWithOldEnd[..(textWithOldEnd.LastIndexOf("end\t", StringComparison.Ordinal))];
        var bytes = Encoding.UTF8.GetBytes(body);
        var count = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length - 1;
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        return Encoding.UTF8.GetBytes($"{body}end\t{count}\t{hash}\n");
    }
}
