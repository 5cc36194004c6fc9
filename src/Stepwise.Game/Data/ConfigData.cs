using Stepwise.Engine.Resources;

namespace Stepwise.Game.Data;

/// <summary>A config table asset: the bytes of one table blob, shipped as a ".bytes" resource.</summary>
public sealed class ConfigData
{
    private byte[] _datas = [];

    public byte[] Datas
    {
        get => _datas;
        set => _datas = value ?? [];
    }

    /// <summary>The table asset at <paramref name="resourcePath"/>, or null when there is none.</summary>
    public static ConfigData? Load(ResourceLoader resources, string resourcePath)
    {
        var bytes = resources.Load<BytesAsset>(resourcePath);
        return bytes is null ? null : new ConfigData { Datas = bytes.Bytes };
    }
}
