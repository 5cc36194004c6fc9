namespace Stepwise.Engine.Video;

/// <summary>A video file loaded by resource path (a guide video); the decoder opens it when a player prepares it.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    /// <summary>The resource path, or another name for clips made outside the loader.</summary>
    public string Name { get; }

    public string FilePath { get; }

    public override string ToString() => Name;
}
