namespace Stepwise.Engine.Resources;

/// <summary>A text resource (".txt"): settings files such as "LogSetting".</summary>
public sealed record TextAsset(string ResourcePath, string Text);
