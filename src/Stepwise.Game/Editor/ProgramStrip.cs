namespace Stepwise.Game.Editor;

/// <summary>
/// The player's program as a plain model: the blocks in order, loops with their counts and their
/// nested blocks, the slots it takes and the one rule for whether a block still fits. The strip,
/// the blocks, the keyboard and the run highlight are views of it; a run reads its flat step list.
/// Every edit raises the version and <see cref="Changed"/>.
/// </summary>
public sealed class ProgramStrip
{
    private readonly List<ProgramBlock> _blocks = [];
    private readonly Func<int> _maxStep;
    private List<ProgramStep> _steps = [];
    private int _stepsVersion = -1;
    private ProgramStrip? _routine;

    /// <summary>A program of a fixed number of slots.</summary>
    public ProgramStrip(int maxStep)
        : this(() => maxStep)
    {
    }

    /// <summary>A program whose number of slots is read when it is needed (the open level's).</summary>
    public ProgramStrip(Func<int> maxStep) => _maxStep = maxStep;

    /// <summary>Raised after every edit.</summary>
    public event Action<ProgramStrip>? Changed;

    /// <summary>The slots the player may fill.</summary>
    public int MaxStep => _maxStep();

    /// <summary>
    /// The "My block" strip that this program's star blocks run, or null on a level without one.
    /// It holds no star block itself (no recursion, so every run stays finite); an edit of it is an
    /// edit of this program too.
    /// </summary>
    public ProgramStrip? Routine
    {
        get => _routine;
        set
        {
            if (IsRoutine || value == this || value?._routine is not null)
            {
                throw new ArgumentException("\"My block\" cannot have a \"My block\" of its own.", nameof(value));
            }

            if (_routine is not null)
            {
                _routine.Changed -= OnRoutineChanged;
                _routine.IsRoutine = false;
            }

            _routine = value;
            if (value is not null)
            {
                value.IsRoutine = true;
                value.Changed += OnRoutineChanged;
            }

            Edited();
        }
    }

    /// <summary>True for a "My block" strip: star blocks are refused, also inside its loops.</summary>
    public bool IsRoutine { get; private set; }

    /// <summary>The blocks of the strip itself, in order (a loop's nested blocks are inside it).</summary>
    public IReadOnlyList<ProgramBlock> Blocks => _blocks;

    /// <summary>Changes on every edit, so a reader can tell whether the program is still the one it saw.</summary>
    public int Version { get; private set; }

    /// <summary>Slots taken: the sum of the blocks' lengths.</summary>
    public int Length => Sum(static b => b.Length);

    /// <summary>
    /// Slots of the whole program as the level checker counts them: this strip's, and "My block"'s
    /// too when a star block here runs it.
    /// </summary>
    public int TotalLength => Length + (_routine is { } r && HasCall() ? r.Length : 0);

    /// <summary>The same sum over real lengths, where an empty loop counts one slot.</summary>
    public int RealLength => Sum(static b => b.RealLength);

    private int Sum(Func<ProgramBlock, int> slots)
    {
        var sum = 0;
        for (var i = 0; i < _blocks.Count; i++)
        {
            sum += slots(_blocks[i]);
        }

        return sum;
    }

    /// <summary>
    /// Slots the program would take with <paramref name="block"/> added, to the strip or into
    /// <paramref name="loop"/>. A block already in the program is counted where it would go, not
    /// where it is. The first block dropped into an empty loop fills its placeholder slot.
    /// </summary>
    public int SlotsWith(ProgramBlock block, ProgramBlock? loop = null)
    {
        var used = Length;
        if (block.Strip == this)
        {
            used -= block.Loop is null ? block.Length : (block.Loop.Blocks.Count == 1 ? 0 : 1);
        }

        if (loop is null)
        {
            return used + block.Length;
        }

        var nested = loop.Blocks.Count - (block.Loop == loop ? 1 : 0);
        return used + (nested == 0 ? 0 : block.Length);
    }

    /// <summary>The one room rule of the editor: true when <paramref name="block"/> may go into the strip or into <paramref name="loop"/>.</summary>
    public bool HasRoom(ProgramBlock block, ProgramBlock? loop = null) =>
        CanHold(block, loop) && SlotsWith(block, loop) <= MaxStep;

    /// <summary>Inserts <paramref name="block"/> at <paramref name="index"/> (negative or past the end: last) if there is room; false leaves everything as it was.</summary>
    public bool TryInsert(ProgramBlock block, int index = -1) => HasRoom(block) && Insert(block, index);

    /// <summary>Puts <paramref name="block"/> into <paramref name="loop"/> before its nested block at <paramref name="index"/> (−1: at the end) if there is room.</summary>
    public bool TryInsertInto(ProgramBlock loop, ProgramBlock block, int index = -1) =>
        HasRoom(block, loop) && InsertInto(loop, block, index);

    /// <summary>Moves <paramref name="block"/> into the strip at <paramref name="index"/> without asking for room (the strip's own placing).</summary>
    public bool Insert(ProgramBlock block, int index = -1)
    {
        if (!CanHold(block, null))
        {
            return false;
        }

        Detach(block);
        _blocks.Insert(index < 0 || index > _blocks.Count ? _blocks.Count : index, block);
        block.SetStrip(this);
        return Edited();
    }

    /// <summary>Moves <paramref name="block"/> into <paramref name="loop"/> without asking for room; loops never nest.</summary>
    public bool InsertInto(ProgramBlock loop, ProgramBlock block, int index = -1)
    {
        if (!CanHold(block, loop))
        {
            return false;
        }

        Detach(block);
        loop.Nest(block, index);
        return Edited();
    }

    /// <summary>Takes <paramref name="block"/> out of the program (its nested blocks stay with it); false if it was not in it.</summary>
    public bool Remove(ProgramBlock block)
    {
        if (block.Strip != this)
        {
            return false;
        }

        Detach(block);
        return Edited();
    }

    /// <summary>Sets a loop's repeat count.</summary>
    public void SetLoopNum(ProgramBlock loop, int count)
    {
        if (!loop.IsLoop || loop.LoopNum == count)
        {
            return;
        }

        loop.LoopNum = count;
        if (loop.Strip == this)
        {
            Edited();
        }
    }

    /// <summary>Empties the program.</summary>
    public void Clear()
    {
        for (var i = 0; i < _blocks.Count; i++)
        {
            _blocks[i].SetStrip(null);
        }

        _blocks.Clear();
        Edited();
    }

    /// <summary>The last block of the strip, or null.</summary>
    public ProgramBlock? Last => _blocks.Count == 0 ? null : _blocks[^1];

    /// <summary>
    /// The index a block dropped over slot <paramref name="slot"/> takes: before the first block
    /// that starts at or after that slot (past a loop, which spans several slots, the block after it).
    /// </summary>
    public int IndexForSlot(int slot)
    {
        var a = 0;
        for (var i = 0; i < _blocks.Count; i++)
        {
            if (a >= slot)
            {
                return i;
            }

            a += _blocks[i].Length;
        }

        return _blocks.Count;
    }

    /// <summary>
    /// The flat step list a run walks: each loop's nested blocks repeated by its count, with the
    /// block, the loop and the lap of every step. Made again only after an edit.
    /// </summary>
    public IReadOnlyList<ProgramStep> Steps
    {
        get
        {
            if (_stepsVersion != Version)
            {
                // A fresh list: a run that took the old one keeps it unchanged.
                var steps = new List<ProgramStep>();
                for (var i = 0; i < _blocks.Count; i++)
                {
                    var b = _blocks[i];
                    if (!b.IsLoop)
                    {
                        AddStep(steps, b, null, 0);
                        continue;
                    }

                    // Loops never nest, so one level of expansion is the whole program.
                    for (var lap = 1; lap <= b.LoopNum; lap++)
                    {
                        for (var k = 0; k < b.Blocks.Count; k++)
                        {
                            AddStep(steps, b.Blocks[k], b, lap);
                        }
                    }
                }

                _steps = steps;
                _stepsVersion = Version;
            }

            return _steps;
        }
    }

    /// <summary>Appends the flat step list to <paramref name="ops"/>.</summary>
    public void Flatten(List<IOperatorStep> ops)
    {
        var steps = Steps;
        for (var i = 0; i < steps.Count; i++)
        {
            ops.Add(steps[i]);
        }
    }

    public override string ToString()
    {
        var parts = new string[_blocks.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = _blocks[i].ToString();
        }

        return string.Join(", ", parts);
    }

    private bool HasCall()
    {
        foreach (var b in _blocks)
        {
            if (b.IsCall || (b.IsLoop && b.Blocks.Any(static n => n.IsCall)))
            {
                return true;
            }
        }

        return false;
    }

    // A loop holds no loop; "My block" holds no star block, not even inside a loop.
    private bool CanHold(ProgramBlock block, ProgramBlock? loop) =>
        !(IsRoutine && block.IsCall) && (loop is null || (loop.IsLoop && !block.IsLoop && loop != block));

    // A star block stands for the whole of "My block" at that point, its loops expanded.
    private void AddStep(List<ProgramStep> steps, ProgramBlock block, ProgramBlock? loop, int lap)
    {
        if (!block.IsCall)
        {
            steps.Add(new ProgramStep(block, loop, lap));
            return;
        }

        if (_routine is null)
        {
            return;
        }

        foreach (var inner in _routine.Steps)
        {
            steps.Add(new ProgramStep(inner.Block, inner.Loop, inner.Lap, block, lap));
        }
    }

    private void OnRoutineChanged(ProgramStrip routine) => Edited();

    private void Detach(ProgramBlock block)
    {
        var owner = block.Strip;
        if (block.Loop is { } loop)
        {
            loop.Unnest(block);
        }
        else if (owner is not null)
        {
            owner._blocks.Remove(block);
            block.SetStrip(null);
        }

        if (owner is not null && owner != this)
        {
            owner.Edited();
        }
    }

    private bool Edited()
    {
        Version++;
        Changed?.Invoke(this);
        return true;
    }
}
