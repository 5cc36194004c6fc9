namespace Stepwise.Engine.Input;

/// <summary>An input source driven by code: tests and the headless host set what the devices do.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _keysDown = [];
    private readonly List<char> _typed = [];
    private readonly List<string> _dropped = [];

    public Vec2 PointerPosition { get; set; }

    public bool PrimaryDown { get; set; }

    public void SetKeyDown(Key key, bool down)
    {
        if (down)
        {
            _keysDown.Add(key);
        }
        else
        {
            _keysDown.Remove(key);
        }
    }

    /// <summary>Types <paramref name="text"/>: its characters arrive in the next frame.</summary>
    public void Type(string text) => _typed.AddRange(text);

    /// <summary>Drops files on the window: they arrive in the next frame.</summary>
    public void Drop(params string[] paths) => _dropped.AddRange(paths);

    public void Poll(InputFrame frame)
    {
        frame.Typed.AddRange(_typed);
        _typed.Clear();
        frame.DroppedFiles.AddRange(_dropped);
        _dropped.Clear();
        frame.PointerPosition = PointerPosition;
        frame.PrimaryDown = PrimaryDown;
        frame.ClearKeys();
        foreach (var k in _keysDown)
        {
            frame.SetKeyDown(k, true);
        }
    }
}
