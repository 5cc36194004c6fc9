namespace Stepwise.Engine.UI;

/// <summary>A list of parameterless listeners, called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];
    private readonly List<Action> _calling = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect next time.</summary>
    public void Invoke()
    {
        _calling.Clear();
        _calling.AddRange(_listeners);
        for (var i = 0; i < _calling.Count; i++)
        {
            _calling[i]();
        }

        _calling.Clear();
    }
}
