namespace Stepwise.Game.Data;

/// <summary>A shipped level's title in English and Chinese, by its level table id.</summary>
[ConfigInfo("Configs/LevelTitleConfig")]
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public sealed class LevelTitleConfig : BaseConfig
{
    private string _title = string.Empty;
    private string _title_zh = string.Empty;

    public string title => _title;

    /// <summary>The Chinese title; empty when the level has none yet.</summary>
    public string title_zh => _title_zh;

    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<LevelTitleConfig> Schema { get; } = new(
        ConfigSchema<LevelTitleConfig>.Id(),
        ConfigSchema<LevelTitleConfig>.String("title", (r, v) => r._title = v, r => r._title),
        ConfigSchema<LevelTitleConfig>.String("title_zh", (r, v) => r._title_zh = v, r => r._title_zh));

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
