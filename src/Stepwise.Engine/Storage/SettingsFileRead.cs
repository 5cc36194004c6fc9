/*
 * Turns a path into one of four states, leaving values in the caller's two tables only when the
 * state is Good. Read rules out a folder, loads the bytes within the size limit and passes them to
 * SettingsFileFormat.TryRead, which checks and parses them. An IOException or
 * UnauthorizedAccessException comes back as a state, not to the caller.
 */
namespace Stepwise.Engine.Storage;

/// <summary>What reading one settings file found.</summary>
internal enum SettingsFileState
{
    Missing,
    Good,
    Damaged,
    Unreadable,
}

/// <summary>Reads a settings file whole, bounded in size, never following it into something that is no file.</summary>
internal static class SettingsFileRead
{
    /// <summary>
    /// Reads <paramref name="path"/> into the tables; <paramref name="problem"/> says what is wrong
    /// when the file is damaged or cannot be read.
    /// </summary>
    public static SettingsFileState Read(string path, int maxBytes, Dictionary<string, int> ints, Dictionary<string, float> floats, out string problem)
    {
        ints.Clear();
        floats.Clear();
        problem = string.Empty;
        if (Directory.Exists(path))
        {
            problem = "a folder stands where the file should be";
            return SettingsFileState.Unreadable;
        }

        byte[] data;
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            // Checked before the array is allocated, so an oversized file costs no memory; exactly
            // maxBytes is accepted.
            if (length > maxBytes)
            {
                problem = $"the file is {length} bytes, more than the {maxBytes} a settings file may hold";
                return SettingsFileState.Damaged;
            }

            data = new byte[length];
            var got = 0;
            // One read may return fewer bytes than asked for: after 100 of 250, the next starts at
            // offset 100. Zero means the file ended early.
            while (got < data.Length)
            {
                var n = RandomAccess.Read(handle, data.AsSpan(got), got);
                if (n <= 0)
                {
                    break;
                }

                got += n;
            }

            if (got != data.Length)
            {
                problem = "the file shrank while it was read";
                return SettingsFileState.Damaged;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Opening a dangling link fails just as an absent file does, so only this check keeps
            // it from being reported as Missing.
            if (!IsLink(path))
            {
                return SettingsFileState.Missing;
            }

            problem = "the file is a link to nothing";
            return SettingsFileState.Unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return SettingsFileState.Unreadable;
        }

        return SettingsFileFormat.TryRead(data, ints, floats, out problem) ? SettingsFileState.Good : SettingsFileState.Damaged;
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed check counts as no link, so Read then answers Missing.
            return false;
        }
    }
}
