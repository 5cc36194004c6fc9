namespace Stepwise.Game.Data;

/// <summary>One chapter of the curriculum: its titles in English and Chinese and its levels' ids in play order.</summary>
[ConfigInfo("Configs/ChapterConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class ChapterConfig : TitledConfig
{
    private int[] _levels = [];

    /// <summary>Level table ids of the chapter, in play order.</summary>
    public int[] levels => _levels;

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<ChapterConfig> Schema { get; } = new(
        [.. TitleColumns<ChapterConfig>(), ConfigSchema<ChapterConfig>.IntArray("levels", (r, v) => r._levels = v)]);

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
