namespace Stepwise.Engine.Input;

/// <summary>An input source driven by code: tests and the headless host set what the devices do.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _keysDown = [];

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

    public void Poll(InputFrame frame)
    {
        frame.PointerPosition = PointerPosition;
        frame.PrimaryDown = PrimaryDown;
        frame.ClearKeys();
        foreach (var k in _keysDown)
        {
            frame.SetKeyDown(k, true);
        }
    }
}
