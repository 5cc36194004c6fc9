namespace Stepwise.Game.Data;

/// <summary>
/// Bytes that cannot be what the reader was asked for: a negative or oversized length or count,
/// an unknown enum name or type name, a duplicate record entry.
/// </summary>
public sealed class StreamDataException(string message) : Exception(message)
{
}
