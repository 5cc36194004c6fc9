namespace Stepwise.Game.Data;

/// <summary>A shipped level's title in English and Chinese, by its level table id.</summary>
[ConfigInfo("Configs/LevelTitleConfig")]
public sealed class LevelTitleConfig : TitledConfig
{
    /// <summary>The table's columns in blob order.</summary>
    public static ConfigSchema<LevelTitleConfig> Schema { get; } = new(TitleColumns<LevelTitleConfig>());

    public override void Serialize(Stream stream) => Schema.Read(this, stream);

    public override string ToString() => Schema.Describe(this);
}
