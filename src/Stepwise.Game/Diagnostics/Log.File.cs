using System.Text;

namespace Stepwise.Game.Diagnostics;

/// <summary>The logger's file: opened when file logging is switched on, written after every line, capped and rotated.</summary>
public static partial class Log
{
    private static void FlushToFile()
    {
        if (S._writeStream is null || S._cache is null)
        {
            return;
        }

        try
        {
            var bytes = Encoding.UTF8.GetBytes(S._cache.ToString());
            S._cache.Clear();
            S._writeStream.Write(bytes, 0, bytes.Length);
            S._writeStream.Flush();
            S._fileBytes += bytes.Length;
            if (S._fileBytes > MaxLogFileBytes)
            {
                RotateFile(S._writeStream.Name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a vanished folder must not break the code that logged: stop writing.
            CloseFile();
            S._writeLog = false;
            ReportOnConsole("log file write failed, file logging is off: " + e.Message);
        }
    }

    private static void SetWriteLog(bool value)
    {
        if (value == S._writeLog)
        {
            return;
        }

        if (!value)
        {
            CloseFile();
            S._writeLog = false;
            return;
        }

        CloseFile();
        var world = World.Current;
        var folder = DataFolder ?? world?.App?.PersistentDataPath;
        var product = world?.App?.ProductName ?? "Stepwise";
        // The time goes in first so a product name holding a "T" stays whole.
        S._logFileName = FileNameTemplate
            .Replace("T", Now().ToString("yy_M_d_hh_mm", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("name", product, StringComparison.Ordinal);
        if (folder is null)
        {
            ReportOnConsole("no data folder for the log file, file logging is off");
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
            var path = folder + "/" + S._logFileName;
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            S._writeStream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
            S._fileBytes = 0;
            S._writeLog = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A folder the system will not let us write: go on without a file rather than fail start-up.
            S._writeStream = null;
            ReportOnConsole("cannot create the log file, file logging is off: " + e.Message);
        }
    }

    // The full file becomes "name.1", "name.1" becomes "name.2" and so on; the oldest goes.
    private static void RotateFile(string path)
    {
        CloseFile();
        for (var n = KeptLogFiles; n >= 1; n--)
        {
            var from = n == 1 ? path : $"{path}.{n - 1}";
            if (File.Exists(from))
            {
                File.Move(from, $"{path}.{n}", overwrite: true);
            }
        }

        S._writeStream = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        S._fileBytes = 0;
    }

    private static void CloseFile()
    {
        var stream = S._writeStream;
        S._writeStream = null;
        if (stream is null)
        {
            return;
        }

        try
        {
            stream.Flush();
        }
        catch (IOException)
        {
            // Closing is all that is left to do with a file that cannot take more bytes.
        }
        finally
        {
            stream.Dispose();
        }
    }
}
