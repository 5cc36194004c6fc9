namespace Stepwise.Engine.Resources;

/// <summary>A binary resource (".bytes"): the baked config table blobs.</summary>
public sealed record BytesAsset(string ResourcePath, byte[] Bytes);
