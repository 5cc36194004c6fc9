namespace Stepwise.Game.Authoring;

/// <summary>
/// The level editor's model: one design and the edits made to it, with undo and redo. Every edit
/// bumps <see cref="Version"/> and raises <see cref="Changed"/>, so the board view, the verdict and
/// the save button all follow the same state.
/// </summary>
public sealed class LevelEditing
{
    /// <summary>Undo keeps this many steps; older ones are forgotten.</summary>
    public const int UndoDepth = 200;

    private readonly LinkedList<LevelDesign> _undo = new();
    private readonly Stack<LevelDesign> _redo = new();
    private LevelDesign _design;

    public LevelEditing(LevelDesign? start = null) => _design = start?.Clone() ?? new LevelDesign();

    /// <summary>Raised after every change, undo and redo included.</summary>
    public event Action? Changed;

    /// <summary>The design as it stands; read it, change it only through the edits here.</summary>
    public LevelDesign Design => _design;

    /// <summary>Grows by one with every change.</summary>
    public int Version { get; private set; }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>
    /// Puts a tile of <paramref name="kind"/> at <paramref name="position"/>, replacing what stood
    /// there. A start or a goal moves from where it stood before; false when nothing changed or the
    /// place is off the board.
    /// </summary>
    public bool Place(TileKind kind, Vec3i position, int value = 0)
    {
        if (!OnBoard(position))
        {
            return false;
        }

        var tile = new Tile(kind, position, Tile.HasValue(kind) ? value : 0);
        if (_design.TileAt(position) == tile)
        {
            return false;
        }

        return Edit(d =>
        {
            d.Tiles.RemoveAll(t => t.Position == position
                || (kind is TileKind.Start or TileKind.Goal or TileKind.TeleporterOut && t.Kind == kind));
            d.Tiles.Add(tile);
        });
    }

    /// <summary>Takes away the tile at <paramref name="position"/>; false when there is none.</summary>
    public bool Remove(Vec3i position) =>
        _design.TileAt(position) is not null && Edit(d => d.Tiles.RemoveAll(t => t.Position == position));

    /// <summary>Turns the start facing a quarter to the right.</summary>
    public bool TurnStart() => Edit(d => d.Facing = (d.Facing + 90) % 360);

    public bool SetSlots(int slots) =>
        slots is >= LevelLimits.MinSlots and <= LevelLimits.MaxSlots && slots != _design.Slots && Edit(d => d.Slots = slots);

    public bool SetTitle(string title) =>
        title.Length <= LevelLimits.MaxTitleLength && title != _design.Title && Edit(d => d.Title = title);

    /// <summary>Offers <paramref name="block"/> in the palette or stops offering it; the last block stays.</summary>
    public bool ToggleBlock(OperatorType block)
    {
        if (_design.Blocks.Contains(block))
        {
            return _design.Blocks.Count > 1 && Edit(d => d.Blocks.Remove(block));
        }

        // Palette order is always the blocks' own order, whatever order they were switched on in.
        return Edit(d =>
        {
            d.Blocks.Add(block);
            d.Blocks.Sort();
        });
    }

    /// <summary>Starts over from <paramref name="design"/> (an opened file); undo goes back to what was before.</summary>
    public bool Replace(LevelDesign design) => !design.SameAs(_design) && Edit(d => Copy(design, d));

    public bool Undo()
    {
        if (_undo.Last is not { } last)
        {
            return false;
        }

        _undo.RemoveLast();
        _redo.Push(_design);
        _design = last.Value;
        Bump();
        return true;
    }

    public bool Redo()
    {
        if (!_redo.TryPop(out var next))
        {
            return false;
        }

        Remember(_design);
        _design = next;
        Bump();
        return true;
    }

    public static bool OnBoard(Vec3i p) =>
        p.X is >= 0 and < LevelLimits.BoardSide && p.Z is >= 0 and < LevelLimits.BoardSide
        && p.Y is >= 0 and < LevelLimits.Heights;

    private bool Edit(Action<LevelDesign> change)
    {
        var before = _design;
        var after = before.Clone();
        change(after);
        if (after.SameAs(before))
        {
            return false;
        }

        Remember(before);
        _redo.Clear();
        _design = after;
        Bump();
        return true;
    }

    private void Remember(LevelDesign design)
    {
        _undo.AddLast(design);
        if (_undo.Count > UndoDepth)
        {
            _undo.RemoveFirst();
        }
    }

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }

    private static void Copy(LevelDesign from, LevelDesign to)
    {
        to.Title = from.Title;
        to.Slots = from.Slots;
        to.Facing = from.Facing;
        to.Blocks.Clear();
        to.Blocks.AddRange(from.Blocks);
        to.Tiles.Clear();
        to.Tiles.AddRange(from.Tiles);
    }
}
