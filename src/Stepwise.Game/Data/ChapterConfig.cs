namespace Stepwise.Game.Data;

/// <summary>One chapter of the curriculum: its titles in English and Chinese and its levels' ids in play order.</summary>
[ConfigInfo("Configs/ChapterConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class ChapterConfig : BaseConfig
{
    private string _title = string.Empty;
    private string _title_zh = string.Empty;
    private int[] _levels = [];

    public string title => _title;

    public string title_zh => _title_zh;

    /// <summary>Level table ids of the chapter, in play order.</summary>
    public int[] levels => _levels;

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<ChapterConfig> Schema { get; } = new(
        ConfigSchema<ChapterConfig>.Id(),
        ConfigSchema<ChapterConfig>.String("title", (r, v) => r._title = v, r => r._title),
        ConfigSchema<ChapterConfig>.String("title_zh", (r, v) => r._title_zh = v, r => r._title_zh),
        ConfigSchema<ChapterConfig>.IntArray("levels", (r, v) => r._levels = v));

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
