namespace Stepwise.Engine.Storage;

/// <summary>
/// The persistent store of integers and floats by key. Reads and writes go to memory, which is
/// the truth; a store that keeps a file writes it behind, and <see cref="Flush"/> waits for it.
/// </summary>
public interface ISettingsStore
{
    /// <summary>What the store had to do with the file it found, in words for the player; null when nothing.</summary>
    string? Notice => null;

    bool HasKey(string key);

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Waits until every value set so far is kept; false when that could not be done in time or at all.</summary>
    bool Flush() => true;
}
