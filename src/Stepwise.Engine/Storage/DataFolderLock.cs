namespace Stepwise.Engine.Storage;

/// <summary>
/// One game per data folder: an exclusive lock on a file in the folder, held while this object
/// lives. The lock is the system's own file lock, so the kernel lets it go when the process ends
/// in any way, a kill included, and no stale lock is ever left behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "stepwise.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Makes the folder if need be and takes its lock.</summary>
    /// <exception cref="DataFolderException">The folder cannot be used, or another game holds it (<see cref="DataFolderException.InUse"/>).</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(full, $"the data folder \"{full}\" cannot be used: {Reason(e, full)}", inUse: false);
        }

        var path = Path.Combine(full, FileName);
        try
        {
            // FileShare.None takes the exclusive lock; an existing lock file is opened, not written.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == EWouldBlock || e.HResult == EAgain)
        {
            throw new DataFolderException(full, $"the game is already running with the data folder \"{full}\"", inUse: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(full, $"the data folder \"{full}\" cannot be used: {Reason(e, full)}", inUse: false);
        }
    }

    public void Dispose() => _stream.Dispose();

    private const int EAgain = 11;
    private const int EWouldBlock = 35;

    private static string Reason(Exception e, string folder) => e switch
    {
        UnauthorizedAccessException => "it may not be written to",
        IOException when File.Exists(folder) => "a file of that name is in the way",
        _ => e.Message,
    };
}
