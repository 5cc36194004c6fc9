namespace Stepwise.Engine.Video;

/// <summary>A video file loaded by resource path (a guide video); the decoder opens it when a player prepares it.</summary>
public sealed class VideoClip(string name, string filePath) : MediaFile(name, filePath);
