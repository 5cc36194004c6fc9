namespace Stepwise.LevelSolver;

/// <summary>Why a level cannot be checked: its file, its assets or its board.</summary>
public sealed class LevelProblemException : Exception
{
    public LevelProblemException()
    {
    }

    public LevelProblemException(string message)
        : base(message)
    {
    }

    public LevelProblemException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
