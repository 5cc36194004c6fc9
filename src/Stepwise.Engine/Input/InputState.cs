namespace Stepwise.Engine.Input;

/// <summary>
/// The input of the current frame: pointer position in screen pixels, the primary button held,
/// pressed or released in this frame, and keys held or pressed in this frame. The world reads
/// its <see cref="Source"/> at the start of every frame; everything else only reads this.
/// </summary>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length + 1;

    private readonly InputFrame _frame = new();
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly List<Key> _pressedList = [];
    private readonly List<char> _typed = new(16);
    private readonly List<string> _dropped = [];
    private bool _hasPosition;

    /// <summary>The device the state is read from; null leaves the input idle.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Pointer position in screen pixels, origin top left, y down.</summary>
    public Vec2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved since the previous frame, in pixels.</summary>
    public Vec2 PointerDelta { get; private set; }

    public bool PrimaryHeld { get; private set; }

    /// <summary>The primary button went down in this frame.</summary>
    public bool PrimaryPressed { get; private set; }

    /// <summary>The primary button went up in this frame.</summary>
    public bool PrimaryReleased { get; private set; }

    /// <summary>Keys that went down in this frame, in key order.</summary>
    public IReadOnlyList<Key> KeysPressed => _pressedList;

    public bool IsKeyHeld(Key key) => key != Key.None && _held[(int)key];

    /// <summary>Characters typed in this frame, in order; kept in one list, so reading it builds nothing.</summary>
    public IReadOnlyList<char> Typed => _typed;

    /// <summary>Files dropped on the window in this frame (full paths as the window reports them).</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>True only in the frame the key went down.</summary>
    public bool IsKeyPressed(Key key) => key != Key.None && _pressed[(int)key];

    /// <summary>Reads the source and works out this frame's edges; the world calls it first in every frame.</summary>
    public void Update()
    {
        if (Source is null)
        {
            PrimaryPressed = false;
            PrimaryReleased = PrimaryHeld;
            PrimaryHeld = false;
            PointerDelta = Vec2.Zero;
            Array.Clear(_held);
            Array.Clear(_pressed);
            _pressedList.Clear();
            _typed.Clear();
            _dropped.Clear();
            return;
        }

        _frame.Typed.Clear();
        _frame.DroppedFiles.Clear();
        Source.Poll(_frame);
        _typed.Clear();
        _typed.AddRange(_frame.Typed);
        _dropped.Clear();
        _dropped.AddRange(_frame.DroppedFiles);
        var position = _frame.PointerPosition;
        PointerDelta = _hasPosition ? position - PointerPosition : Vec2.Zero;
        PointerPosition = position;
        _hasPosition = true;

        var down = _frame.PrimaryDown;
        PrimaryPressed = down && !PrimaryHeld;
        PrimaryReleased = !down && PrimaryHeld;
        PrimaryHeld = down;

        _pressedList.Clear();
        for (var k = 1; k < KeyCount; k++)
        {
            var keyDown = _frame.IsKeyDown((Key)k);
            _pressed[k] = keyDown && !_held[k];
            _held[k] = keyDown;
            if (_pressed[k])
            {
                _pressedList.Add((Key)k);
            }
        }
    }
}
