namespace Stepwise.ConfigBaker;

/// <summary>
/// The columns of one table, in the order its record reads them from the blob. The TSV header
/// must name exactly these columns in this order.
/// </summary>
public sealed record TableSchema(string Name, IReadOnlyList<(string Name, CellKind Kind)> Columns)
{
    public static readonly TableSchema Scene = new("SceneConfig",
    [
        ("id", CellKind.Int),
        ("scene_name", CellKind.String),
        ("camera_size", CellKind.Float),
        ("camera_position", CellKind.Vector3),
        ("camera_rotation", CellKind.Vector3),
        ("guide_video", CellKind.String),
        ("auto_play", CellKind.Bool),
    ]);

    public static readonly TableSchema Model = new("ModelConfig",
    [
        ("id", CellKind.Int),
        ("node_name", CellKind.String),
        ("mode_name", CellKind.String),
        ("model_position", CellKind.Vector3),
        ("model_scale", CellKind.Vector3),
        ("model_rotation", CellKind.Vector3),
        ("limit_scene", CellKind.IntArray),
    ]);

    /// <summary>Every table the game reads, by the file name of its source ("SceneConfig.tsv").</summary>
    public static IReadOnlyList<TableSchema> All { get; } = [Scene, Model];

    public static TableSchema? Find(string name)
    {
        foreach (var s in All)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }
}
