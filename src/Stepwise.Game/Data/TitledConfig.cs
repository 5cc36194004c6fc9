namespace Stepwise.Game.Data;

/// <summary>
/// A config record that carries a title in English and Chinese, the two columns after its id.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Config record names keep the tables' snake_case.")]
public abstract class TitledConfig : BaseConfig
{
    private string _title = string.Empty;
    private string _title_zh = string.Empty;

    public string title => _title;

    /// <summary>The Chinese title; empty when there is none yet.</summary>
    public string title_zh => _title_zh;

    /// <summary>The columns a titled table starts with: the id, then the two titles.</summary>
    protected static ConfigSchema<T>.Column[] TitleColumns<T>()
        where T : TitledConfig =>
    [
        ConfigSchema<T>.Id(),
        ConfigSchema<T>.String("title", (r, v) => r._title = v, r => r._title),
        ConfigSchema<T>.String("title_zh", (r, v) => r._title_zh = v, r => r._title_zh),
    ];
}
