namespace Stepwise.Engine.Audio;

/// <summary>A sound file (WAV or OGG) loaded by resource path, e.g. "Audio/walk". The device decodes it when first played.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    /// <summary>The resource path, or another name for clips made outside the loader.</summary>
    public string Name { get; }

    public string FilePath { get; }

    /// <summary>The device's decoded form; null until first played.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
