namespace Stepwise.Game.Data;

/// <summary>
/// A record of a config table. Each record type reads its own fields, id first, from the table
/// blob, and declares its asset with <see cref="ConfigInfo"/>.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public abstract class BaseConfig
{
    private int _id;
    private int _sub_id;

    /// <summary>The table key.</summary>
    public int id
    {
        get => _id;
        set => _id = value;
    }

    /// <summary>Secondary key for <see cref="ConfigMgr.FindConfig{T}"/>; no table of this game sets it.</summary>
    public int sub_id
    {
        get => _sub_id;
        set => _sub_id = value;
    }

    /// <summary>Reads this record's fields from the stream at its current position.</summary>
    public abstract void Serialize(Stream stream);
}
