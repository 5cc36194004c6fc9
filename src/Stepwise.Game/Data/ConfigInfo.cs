namespace Stepwise.Game.Data;

/// <summary>Binds a record type to the resource path of its table asset ("Configs/SceneConfig").</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
[SuppressMessage("Naming", "CA1710", Justification = "The declaration keeps the game's name.")]
[SuppressMessage("Style", "IDE1006", Justification = "Field name follows the game's own naming.")]
public sealed class ConfigInfo : Attribute
{
    private readonly string m_path;

    public ConfigInfo(string path)
    {
        m_path = path;
    }

    public string Path => m_path;
}
