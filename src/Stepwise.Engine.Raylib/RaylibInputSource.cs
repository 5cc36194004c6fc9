/*
 * Fills the given InputFrame from raylib on each Poll. The pointer comes from touch or mouse, and
 * held keys come from a table built once, when the type is initialised. Typed characters and
 * queued key presses are then read until raylib's queues are empty. The queued presses must come
 * after the held keys, because that pass writes up as well as down and would erase a tap.
 */
using Stepwise.Engine.Input;
using RlKey = Raylib_cs.KeyboardKey;

namespace Stepwise.Engine.Raylib;

/// <summary>The window's mouse (or first touch) as the pointer, and the keyboard's keys.</summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (Key Key, RlKey Raylib)[] _keys = BuildKeyMap();

    public void Poll(InputFrame frame)
    {
        if (Rl.GetTouchPointCount() > 0)
        {
            // While a finger is down the mouse is not read, and touching alone counts as the
            // primary button.
            frame.PointerPosition = Rl.GetTouchPosition(0);
            frame.PrimaryDown = true;
        }
        else
        {
            frame.PointerPosition = Rl.GetMousePosition();
            frame.PrimaryDown = Rl.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        }

        for (var i = 0; i < _keys.Length; i++)
        {
            frame.SetKeyDown(_keys[i].Key, Rl.IsKeyDown(_keys[i].Raylib));
        }

        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            // Characters beyond the basic plane are left out: titles are short words.
            if (c is > 31 and < 0xFFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                // The cast loses nothing, since the test leaves only single UTF-16 units: 233 (é)
                // is added, 0x1F600 (an emoji) is skipped.
                frame.Typed.Add((char)c);
            }
        }

        if (Rl.IsFileDropped())
        {
            frame.DroppedFiles.AddRange(Rl.GetDroppedFiles());
        }

        // A quick tap can go down and up between two frames; the window's queue of presses still
        // has it, so it counts as down for this one frame.
        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            // A code with no entry in the table matches nothing and is dropped.
            for (var i = 0; i < _keys.Length; i++)
            {
                if ((int)_keys[i].Raylib == code)
                {
                    frame.SetKeyDown(_keys[i].Key, true);
                    break;
                }
            }
        }
    }

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Relies on both enums running through the letters in the same unbroken order: Key.C
            // is 2 past Key.A, so it pairs with RlKey.A + 2.
            map.Add((k, RlKey.A + (k - Key.A)));
        }

        for (var k = Key.D0; k <= Key.D9; k++)
        {
            map.Add((k, RlKey.Zero + (k - Key.D0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            map.Add((k, RlKey.F1 + (k - Key.F1)));
        }

        // These keys are paired by hand; one left out is not reported by Poll.
        map.AddRange(
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Backspace, RlKey.Backspace),
            (Key.Tab, RlKey.Tab), (Key.Delete, RlKey.Delete), (Key.Insert, RlKey.Insert), (Key.Home, RlKey.Home),
            (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift), (Key.LeftControl, RlKey.LeftControl),
            (Key.RightControl, RlKey.RightControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equal, RlKey.Equal), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash),
        ]);
        return [.. map];
    }
}
