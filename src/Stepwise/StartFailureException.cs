namespace Stepwise;

/// <summary>The game cannot start; the message is the one line the person starting it reads.</summary>
public sealed class StartFailureException : Exception
{
    /// <summary>Exit code of every start-up failure that is not a bad command line.</summary>
    public const int ExitCode = 1;

    public StartFailureException(string message)
        : base(message)
    {
    }
}
