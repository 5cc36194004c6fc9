namespace Stepwise.Engine.Logging;

/// <summary>Kinds of engine log messages; the numbers travel over the debug channel.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
