namespace Stepwise.Game.Editor;

/// <summary>
/// The program strip, the view of the player's <see cref="Program"/>: after every edit its
/// children are the program's blocks in order (a loop's nested blocks under the loop), made from
/// the templates where a block has no view yet. It lines the blocks up by the slots the blocks
/// before them take and sizes each by its own slot count, so they sit over the slot row behind it
/// (slot pitch = <see cref="Width"/> + <see cref="Space"/>).
/// </summary>
[FieldNames]
public sealed class ExecuteOperatorList : SingleComponent<ExecuteOperatorList>
{
    /// <summary>Width of one slot's block; the layout's constant, independent of <see cref="Width"/>.</summary>
    public const float SlotSize = 100f;

    private bool _routine;

    [NonSerialized]
    private readonly Dictionary<ProgramBlock, OperatorData> _views = new(ReferenceEqualityComparer.Instance);

    [NonSerialized]
    private ProgramStrip? _program;

    /// <summary>The program this strip shows; its slots are the open level's.</summary>
    public ProgramStrip Program
    {
        get
        {
            if (_program is null)
            {
                _program = _routine
                    ? new ProgramStrip(static () => MainGame.Instance?.CurrentSetting?.RoutineStep ?? 0)
                    : new ProgramStrip(static () => MainGame.Instance?.CurrentSetting?.MaxStep ?? 0);
                _program.Changed += OnProgramChanged;
            }

            return _program;
        }
    }

    /// <summary>True for the "My block" strip: its slots are the level's routine slots and it is not the <see cref="SingleComponent{T}.Instance"/>.</summary>
    public bool IsRoutine
    {
        get => _routine;
        set => _routine = value;
    }

    /// <summary>
    /// The strip that shows <paramref name="block"/>: "My block" for one of its blocks, otherwise
    /// the program strip (also for a block in no program, such as a fresh copy).
    /// </summary>
    public static ExecuteOperatorList? For(ProgramBlock? block) =>
        block?.Strip is { IsRoutine: true } && RoutineDock.Instance?.Strip is { } routine && routine.Program == block.Strip
            ? routine
            : Instance;

    /// <summary>The strip a tap on a palette block or the arrow keys fill: "My block" while it is picked, otherwise the program strip.</summary>
    public static ExecuteOperatorList? Target =>
        RoutineDock.Instance is { IsTarget: true, Strip: { } routine } ? routine : Instance;

    /// <summary>Horizontal pitch of one slot, in UI units.</summary>
    public float Width { get; set; } = 100f;

    /// <summary>Gap added per slot; loops read it for their nested layout.</summary>
    public float Space { get; set; }

    /// <summary>The distance from one slot to the next.</summary>
    public float Pitch => Width + Space;

    /// <summary>The width the strip gives a block of <paramref name="length"/> slots.</summary>
    public float BlockWidth(int length) => (Space * (length - 2) * 0.5f) + (length * SlotSize);

    /// <summary>Moves <paramref name="ob"/> into the strip, at sibling position <paramref name="insertIndex"/> (negative or past the end: last), and lays out.</summary>
    public void AddOperator(OperatorData ob, int insertIndex)
    {
        Adopt(ob);
        Program.Insert(ob.Block!, insertIndex);
    }

    /// <summary>
    /// The editor's drop: <paramref name="ob"/> into the strip at <paramref name="insertIndex"/>,
    /// or into <paramref name="loop"/> at its nested index, if the program's room rule lets it.
    /// </summary>
    public bool TryPlace(OperatorData ob, LoopOperator? loop, int insertIndex)
    {
        Adopt(ob);
        var block = ob.Block!;
        return loop is null ? Program.TryInsert(block, insertIndex) : Program.TryInsertInto(Adopt(loop), block, insertIndex);
    }

    /// <summary>Takes <paramref name="ob"/> out of the program and puts it under the UI root, where it stays in sight (dragged or thrown away).</summary>
    public void Lift(OperatorData ob)
    {
        if (MainUI.Instance is { } ui)
        {
            ob.GameObject.SetParent(ui.GameObject, worldPositionStays: true);
        }
        else
        {
            ob.GameObject.Detach();
        }

        if (ob.Block is { } block && !Program.Remove(block))
        {
            RefreshUI();
        }
    }

    /// <summary>The view of <paramref name="block"/>, or null when it has none (or it is gone).</summary>
    public OperatorData? ViewOf(ProgramBlock? block) =>
        block is not null && _views.TryGetValue(block, out var v) && !v.GameObject.IsDestroyed ? v : null;

    /// <summary>Makes <paramref name="ob"/> the view of its program block (made now if it has none) and returns the block.</summary>
    public ProgramBlock Adopt(OperatorData ob)
    {
        var block = ob.Block ??= ob.NewBlock();
        _views[block] = ob;
        return block;
    }

    /// <summary>Empties the program and destroys every block of it.</summary>
    public void Clear()
    {
        for (var i = GameObject.ChildCount - 1; i >= 0; i--)
        {
            var child = GameObject.GetChild(i);
            child.Detach();
            GameObject.Destroy(child);
        }

        _views.Clear();
        Program.Clear();
    }

    // Puts every block of the program in its place (made from its template where it has no view
    // yet), then lays the strip out. Views of blocks that left the program are not touched: they
    // follow the pointer or shrink away.
    private void OnProgramChanged(ProgramStrip program)
    {
        var blocks = program.Blocks;
        for (var i = 0; i < blocks.Count; i++)
        {
            var view = Place(blocks[i], GameObject, i, 3);
            if (blocks[i].IsLoop && view is LoopOperator loop && loop.ListParent is { } list)
            {
                loop.ShowCount(blocks[i].LoopNum);
                for (var k = 0; k < blocks[i].Blocks.Count; k++)
                {
                    Place(blocks[i].Blocks[k], list, k, 4);
                }

                loop.RefreshUI();
            }
        }

        if (_views.Count > 4 * (blocks.Count + 8))
        {
            Forget();
        }

        RefreshUI();
    }

    private OperatorData Place(ProgramBlock block, GameObject parent, int index, int state)
    {
        if (ViewOf(block) is not { } view)
        {
            view = MainGame.InstantiateOperator(block.Operator, parent).GetComponent<OperatorData>()!;
            view.Block = block;
            view.Initialize(state);
            _views[block] = view;
        }

        if (view.GameObject.Parent != parent)
        {
            view.GameObject.SetParent(parent, worldPositionStays: true);
        }

        if (view.GameObject.GetSiblingIndex() != index)
        {
            view.GameObject.SetSiblingIndex(index);
        }

        if (view.CurState != state)
        {
            view.RefreshState(state);
        }

        return view;
    }

    // Views that are gone (thrown away, cleared with the level) leave the map now and then.
    private void Forget()
    {
        List<ProgramBlock>? gone = null;
        foreach (var (block, view) in _views)
        {
            if (view.GameObject.IsDestroyed)
            {
                (gone ??= []).Add(block);
            }
        }

        if (gone is not null)
        {
            foreach (var block in gone)
            {
                _views.Remove(block);
            }
        }
    }

    /// <summary>Places every block after the slots of the ones before it and sizes it by its slot count.</summary>
    public void RefreshUI()
    {
        var a = 0;
        for (var i = 0; i < GameObject.ChildCount; i++)
        {
            var child = GameObject.GetChild(i);
            if (child.GetComponent<OperatorData>() is not { } od || child.Transform is not RectTransform rt)
            {
                continue;
            }

            od.RefreshUI();
            rt.AnchoredPosition = new Vec2((Width * a) + (Space * a), 0f);
            rt.Size = new Vec2(BlockWidth(od.Length), SlotSize);
            var length = od.Length;
            od.RefreshUI();
            a += length;
        }
    }

    /// <summary>
    /// The sibling position a block dropped over slot <paramref name="slot"/> takes: before the
    /// first block that starts at or after that slot. With one-slot blocks it is the slot index
    /// itself; past a loop, which spans several slots, it is the block the child sees there.
    /// </summary>
    public int IndexForSlot(int slot) => Program.IndexForSlot(slot);

    // The program strip is the Instance; "My block"'s strip never is.
    protected override void Created()
    {
        if (!_routine)
        {
            base.Created();
        }
    }
}
