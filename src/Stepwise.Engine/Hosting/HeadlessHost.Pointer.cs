using Stepwise.Engine.Input;

namespace Stepwise.Engine.Hosting;

/// <summary>
/// Scripted pointer and keys for headless runs. Every call runs the frames it describes, so a
/// test reads like what a player does: press, move, release, tap, drag, hold.
/// </summary>
public sealed partial class HeadlessHost
{
    private ScriptedInputSource? _scripted;

    /// <summary>The scripted devices; installed as the world's input source on first use.</summary>
    public ScriptedInputSource Input
    {
        get
        {
            if (_scripted is null || World.Input.Source != _scripted)
            {
                _scripted ??= new ScriptedInputSource();
                World.Input.Source = _scripted;
            }

            return _scripted;
        }
    }

    /// <summary>Where the scripted pointer is, in screen pixels.</summary>
    public Vec2 PointerPosition => Input.PointerPosition;

    /// <summary>Moves the pointer to <paramref name="at"/> and presses the primary button; runs one frame.</summary>
    public void PointerDown(Vec2 at)
    {
        Input.PointerPosition = at;
        Input.PrimaryDown = true;
        Frame();
    }

    /// <summary>Releases the primary button where the pointer is; runs one frame.</summary>
    public void PointerUp()
    {
        Input.PrimaryDown = false;
        Frame();
    }

    /// <summary>Moves the pointer in a straight line to <paramref name="to"/> over <paramref name="frames"/> frames.</summary>
    public void PointerMove(Vec2 to, int frames = 1)
    {
        var from = Input.PointerPosition;
        frames = Math.Max(1, frames);
        for (var i = 1; i <= frames; i++)
        {
            Input.PointerPosition = Vec2.Lerp(from, to, (float)i / frames);
            Frame();
        }
    }

    /// <summary>Moves the pointer through each point of <paramref name="path"/> in turn, <paramref name="framesPerStep"/> frames per leg.</summary>
    public void PointerMoveAlong(IReadOnlyList<Vec2> path, int framesPerStep = 1)
    {
        for (var i = 0; i < path.Count; i++)
        {
            PointerMove(path[i], framesPerStep);
        }
    }

    /// <summary>Keeps the pointer as it is (held or not) for <paramref name="seconds"/>.</summary>
    public void PointerHold(double seconds)
    {
        _ = Input;
        RunSeconds(seconds);
    }

    /// <summary>Press and release at one point, one frame each.</summary>
    public void Tap(Vec2 at)
    {
        PointerDown(at);
        PointerUp();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/> frames, release.</summary>
    public void Drag(Vec2 from, Vec2 to, int frames = 10)
    {
        PointerDown(from);
        PointerMove(to, frames);
        PointerUp();
    }

    /// <summary>Presses and releases a key, one frame each.</summary>
    public void PressKey(Key key)
    {
        Input.SetKeyDown(key, true);
        Frame();
        Input.SetKeyDown(key, false);
        Frame();
    }

    /// <summary>Holds a key down (or lets it go) from the next frame on.</summary>
    public void SetKey(Key key, bool down) => Input.SetKeyDown(key, down);
}
