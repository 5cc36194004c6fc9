namespace Stepwise.ConfigBaker;

/// <summary>What one column of a table holds, and so how its cells are written.</summary>
public enum CellKind
{
    Int,
    Float,
    Bool,
    String,
    Vector3,
    IntArray,
}
