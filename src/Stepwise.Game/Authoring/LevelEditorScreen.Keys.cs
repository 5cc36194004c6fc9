/*
 * Routes key presses into the editor's model and screen state. Build calls ClaimKeys once to chain
 * a filter onto the focus system, and Destroyed calls ReleaseKeys to take it off. While the screen
 * is open, Update calls HandleKeys every frame, which either runs the shortcuts or, in title mode,
 * passes the input to TypeTitle. Edits reach the screen again through the model's Changed event.
 */
using Stepwise.Engine.Input;

namespace Stepwise.Game.Authoring;

/// <summary>
/// The editor without a pointer: arrows move the cursor, Page Up and Page Down its height, Space
/// places, Delete or Backspace erases, 1 to 9 pick the tile (9 erases), Ctrl+Z and Ctrl+Y undo and
/// redo. Tab, Enter and Escape stay the focus ring's. While the title is being typed, the keys type.
/// </summary>
public sealed partial class LevelEditorScreen
{
    /// <summary>
    /// Switches both Claims and HandleKeys to typing; Enter, a second press of the title button or
    /// Close clears it.
    /// </summary>
    [NonSerialized]
    private bool _editingTitle;

    [NonSerialized]
    private Func<Key, bool>? _otherClaims;

    /// <summary>
    /// Kept so that ReleaseKeys can tell whether the installed filter is still this one.
    /// </summary>
    [NonSerialized]
    private Func<Key, bool>? _claims;

    /// <summary>True while typed characters go into the title.</summary>
    public bool EditingTitle => _editingTitle;

    private void StartTitle()
    {
        _editingTitle = !_editingTitle;
        Refresh();
    }

    private void ClaimKeys()
    {
        _otherClaims = World.Focus.Claims;
        // IsOpen is tested on every call, so a closed editor claims nothing itself and the earlier
        // filter decides; with no earlier filter the answer is false.
        _claims = key => (IsOpen && Claims(key)) || (_otherClaims?.Invoke(key) ?? false);
        World.Focus.Claims = _claims;
    }

    private void ReleaseKeys()
    {
        // Restores the earlier filter only while ours is the installed one, so a filter set later
        // by someone else is not overwritten.
        if (_claims is not null && World.Focus.Claims == _claims)
        {
            World.Focus.Claims = _otherClaims;
        }
    }

    /// <summary>
    /// Ctrl is not looked at here, so a plain Z or Y is claimed too, though HandleKeys acts on it
    /// only with Ctrl.
    /// </summary>
    private bool Claims(Key key) => _editingTitle
        ? key is not (Key.Tab or Key.Escape)
        : key is Key.Up or Key.Down or Key.Left or Key.Right or Key.PageUp or Key.PageDown or Key.Space
            or Key.Delete or Key.Backspace or (>= Key.D1 and <= Key.D9) or Key.Z or Key.Y;

    /// <summary>
    /// Keys pressed in the same frame all act, in the order below: Right together with Space moves
    /// first and then places on the new cell.
    /// </summary>
    private void HandleKeys()
    {
        var input = World.Input;
        if (_editingTitle)
        {
            TypeTitle(input);
            return;
        }

        if (input.KeysPressed.Count == 0)
        {
            return;
        }

        var ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        if (ctrl && input.IsKeyPressed(Key.Z))
        {
            _editing.Undo();
        }

        if (ctrl && input.IsKeyPressed(Key.Y))
        {
            _editing.Redo();
        }

        if (input.IsKeyPressed(Key.Up))
        {
            MoveCursor(0, 0, 1);
        }

        if (input.IsKeyPressed(Key.Down))
        {
            MoveCursor(0, 0, -1);
        }

        if (input.IsKeyPressed(Key.Right))
        {
            MoveCursor(1, 0, 0);
        }

        if (input.IsKeyPressed(Key.Left))
        {
            MoveCursor(-1, 0, 0);
        }

        if (input.IsKeyPressed(Key.PageUp))
        {
            MoveCursor(0, 1, 0);
        }

        if (input.IsKeyPressed(Key.PageDown))
        {
            MoveCursor(0, -1, 0);
        }

        for (var k = Key.D1; k <= Key.D9; k++)
        {
            if (input.IsKeyPressed(k))
            {
                // D3 gives index 2 and so (TileKind)2; an index past the last tile name gives
                // null, the eraser.
                var index = k - Key.D1;
                ChooseTool(index < AuthoringTexts.TileNames.Length ? (TileKind)index : null);
            }
        }

        if (input.IsKeyPressed(Key.Space))
        {
            PlaceAtCursor();
        }

        if (input.IsKeyPressed(Key.Delete) || input.IsKeyPressed(Key.Backspace))
        {
            _editing.Remove(_cursor);
        }
    }

    /// <summary>
    /// SetTitle runs once at the end, so all characters typed in one frame make one undo step.
    /// Characters beyond the length limit are dropped.
    /// </summary>
    private void TypeTitle(InputState input)
    {
        var title = _editing.Design.Title;
        var changed = false;
        foreach (var c in input.Typed)
        {
            if (!char.IsControl(c) && title.Length < LevelLimits.MaxTitleLength)
            {
                title += c;
                changed = true;
            }
        }

        if (input.IsKeyPressed(Key.Backspace) && title.Length > 0)
        {
            title = title[..^1];
            changed = true;
        }

        if (input.IsKeyPressed(Key.Enter))
        {
            _editingTitle = false;
            changed = true;
        }

        // A successful SetTitle refreshes through Changed. Enter alone leaves the title as it was,
        // so SetTitle returns false and the refresh that removes the "|" must be made here.
        if (changed && !_editing.SetTitle(title))
        {
            Refresh();
        }
    }
}
