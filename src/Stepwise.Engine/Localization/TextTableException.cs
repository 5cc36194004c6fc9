namespace Stepwise.Engine.Localization;

/// <summary>A text table that cannot be read: the message names the table, the line and what is wrong.</summary>
public sealed class TextTableException : Exception
{
    public TextTableException()
    {
    }

    public TextTableException(string message)
        : base(message)
    {
    }

    public TextTableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
