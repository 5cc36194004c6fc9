namespace Stepwise.Engine.SceneFiles;

/// <summary>A scene file as loaded by resource path: its text, from which fresh objects are built every time it is used.</summary>
public sealed record SceneAsset(string ResourcePath, string FileName, string Json);
