using Stepwise.Game.Data;

namespace Stepwise.ConfigBaker;

/// <summary>
/// The columns of one table, in the order its record reads them from the blob. The TSV header
/// must name exactly these columns in this order.
/// </summary>
public sealed record TableSchema(string Name, IReadOnlyList<(string Name, ConfigCellKind Kind)> Columns, bool Required = true)
{
    // The layouts are the records' own: one description serves the game and the baker.
    public static readonly TableSchema Scene = new("SceneConfig", SceneConfig.Schema.Columns);

    public static readonly TableSchema Model = new("ModelConfig", ModelConfig.Schema.Columns);

    // The curriculum's tables: the game plays without them (pages of nine, no titles), so a folder
    // of tables made for a few levels needs none.
    public static readonly TableSchema Chapter = new("ChapterConfig", ChapterConfig.Schema.Columns, Required: false);

    public static readonly TableSchema LevelTitle = new("LevelTitleConfig", LevelTitleConfig.Schema.Columns, Required: false);

    /// <summary>Every table the game reads, by the file name of its source ("SceneConfig.tsv").</summary>
    public static IReadOnlyList<TableSchema> All { get; } = [Scene, Model, Chapter, LevelTitle];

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
