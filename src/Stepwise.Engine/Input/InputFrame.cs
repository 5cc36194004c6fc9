namespace Stepwise.Engine.Input;

/// <summary>
/// The raw state of the devices at the start of a frame, as a source reports it: where the
/// pointer is, whether the primary button is down, which keys are down. Edges (pressed and
/// released this frame) are worked out by <see cref="InputState"/>.
/// </summary>
public sealed class InputFrame
{
    private readonly bool[] _keysDown = new bool[InputState.KeyCount];

    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public Vec2 PointerPosition { get; set; }

    /// <summary>The primary (left) button or a touch is down.</summary>
    public bool PrimaryDown { get; set; }

    public bool IsKeyDown(Key key) => key != Key.None && _keysDown[(int)key];

    public void SetKeyDown(Key key, bool down)
    {
        if (key != Key.None)
        {
            _keysDown[(int)key] = down;
        }
    }

    /// <summary>Lifts every key; sources that report only keys held now call this first.</summary>
    public void ClearKeys() => Array.Clear(_keysDown);

    /// <summary>Characters typed since the last frame, in order (a source appends; the state empties it).</summary>
    public List<char> Typed { get; } = new(16);

    /// <summary>Paths of files dropped on the window since the last frame.</summary>
    public List<string> DroppedFiles { get; } = [];
}
