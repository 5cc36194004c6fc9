namespace Stepwise.Game.Authoring;

/// <summary>A level or pack file refused whole; the message is one line naming the file and the reason.</summary>
public sealed class LevelFileException(string message) : Exception(message);
