namespace Stepwise.Engine.Storage;

/// <summary>
/// The persistent store of integers and floats by key. Reads come from memory; every write is
/// kept before the call returns.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    void DeleteAll();
}
