namespace Stepwise.Engine.Audio;

/// <summary>A sound file (WAV or OGG) loaded by resource path, e.g. "Audio/walk". The device decodes it when first played.</summary>
public sealed class AudioClip(string name, string filePath) : MediaFile(name, filePath)
{
    /// <summary>The device's decoded form; null until first played.</summary>
    public object? BackendHandle { get; set; }
}
