/*
 * Keeps each key in at most one of two tables, one per value type, because each setter removes the
 * key from the other table before it writes.
 */
namespace Stepwise.Engine.Storage;

/// <summary>A settings store that keeps nothing on disk: for tests and for a game started without a data folder.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, float> _floats = [];

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>
    /// No conversion between types: after SetFloat("Volume", 0.8f), GetInt("Volume", 5) returns 5
    /// although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        _ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        _floats[key] = value;
    }

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
    }
}
