namespace Stepwise.Game.Data;

/// <summary>What one column of a config table holds: how the baker writes its cells, how a record reads and shows them.</summary>
public enum ConfigCellKind
{
    Int,
    Float,
    Bool,
    String,
    Vector3,
    IntArray,
}
