namespace Stepwise.Engine.Storage;

/// <summary>A data folder that cannot be used; the message is one line for the person starting the game.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, string message, bool inUse)
        : base(message)
    {
        Folder = folder;
        InUse = inUse;
    }

    public string Folder { get; }

    /// <summary>True when another game holds the folder.</summary>
    public bool InUse { get; }
}
