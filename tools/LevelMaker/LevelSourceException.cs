namespace Stepwise.LevelMaker;

/// <summary>A level source that cannot be read; the message names the file, the line and the problem.</summary>
public sealed class LevelSourceException : Exception
{
    public LevelSourceException(string message)
        : base(message)
    {
    }

    public LevelSourceException()
    {
    }

    public LevelSourceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
