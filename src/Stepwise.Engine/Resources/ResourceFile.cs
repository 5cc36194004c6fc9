namespace Stepwise.Engine.Resources;

/// <summary>What a kind's loader gets: the resource path asked for and the file found for it.</summary>
public readonly record struct ResourceFile(string ResourcePath, string FullPath)
{
    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);

    public string ReadText() => File.ReadAllText(FullPath);
}
