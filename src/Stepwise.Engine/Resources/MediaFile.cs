namespace Stepwise.Engine.Resources;

/// <summary>A sound or video file known by its resource path, opened by whoever plays it.</summary>
public abstract class MediaFile(string name, string filePath)
{
    /// <summary>The resource path, or another name for files made outside the loader.</summary>
    public string Name { get; } = name;

    public string FilePath { get; } = filePath;

    public override string ToString() => Name;
}
