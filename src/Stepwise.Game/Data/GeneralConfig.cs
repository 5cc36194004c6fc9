namespace Stepwise.Game.Data;

/// <summary>A small keyed store: values of any kind by id and key; the first value stored wins.</summary>
public sealed class GeneralConfig
{
    private readonly Dictionary<int, Dictionary<string, object?>> _configs = [];

    /// <summary>The key map stored under <paramref name="id"/>, or null.</summary>
    public Dictionary<string, object?>? GetData(int id) => _configs.GetValueOrDefault(id);

    /// <summary>The value under id and key as <typeparamref name="T"/>; default when absent.</summary>
    /// <exception cref="InvalidCastException">The stored value is not a <typeparamref name="T"/>.</exception>
    public T? GetData<T>(int id, string key)
    {
        if (!_configs.TryGetValue(id, out var map) || !map.TryGetValue(key, out var value))
        {
            return default;
        }

        return (T?)value;
    }

    /// <summary>Stores <paramref name="data"/> unless the key already holds a value.</summary>
    public void SetData(int id, string key, object? data)
    {
        if (!_configs.TryGetValue(id, out var map))
        {
            _configs[id] = map = [];
        }

        map.TryAdd(key, data);
    }
}
