namespace Stepwise.Game.Editor;

/// <summary>
/// One block of the player's program, apart from how it is shown: its operator and, for a loop,
/// its count and its nested blocks. A block belongs to at most one program at a time; a lifted
/// block keeps its nested blocks and its count until it is dropped again.
/// </summary>
public sealed class ProgramBlock
{
    private readonly List<ProgramBlock> _blocks = [];

    public ProgramBlock(OperatorType op, int loopNum = 1)
    {
        Operator = op;
        LoopNum = loopNum;
    }

    public OperatorType Operator { get; }

    /// <summary>The repeat count of a loop; below 1 the loop runs nothing.</summary>
    public int LoopNum { get; internal set; }

    public bool IsLoop => Operator == OperatorType.Loop;

    /// <summary>A star block, which runs the "My block" strip.</summary>
    public bool IsCall => Operator == OperatorType.Call;

    /// <summary>A loop's nested blocks, in the order they run.</summary>
    public IReadOnlyList<ProgramBlock> Blocks => _blocks;

    /// <summary>The loop this block sits in, or null in the strip itself or outside any program.</summary>
    public ProgramBlock? Loop { get; private set; }

    /// <summary>The program this block is part of, directly or inside a loop; null while lifted.</summary>
    public ProgramStrip? Strip { get; internal set; }

    /// <summary>Slots the block takes in the strip: one, or for a loop its nested blocks and its own icon (an empty loop two).</summary>
    public int Length => IsLoop ? (_blocks.Count == 0 ? 2 : _blocks.Count + 1) : 1;

    /// <summary>Slots it counts for when a block is dropped into a loop: an empty loop's placeholder not counted.</summary>
    public int RealLength => IsLoop ? _blocks.Count + 1 : 1;

    public override string ToString()
    {
        if (!IsLoop)
        {
            return Operator.ToString();
        }

        var inner = new string[_blocks.Count];
        for (var i = 0; i < inner.Length; i++)
        {
            inner[i] = _blocks[i].ToString();
        }

        return $"Loop×{LoopNum}({string.Join(", ", inner)})";
    }

    // Index past the end, or negative, is the end.
    internal void Nest(ProgramBlock block, int index)
    {
        block.Loop = this;
        block.Strip = Strip;
        _blocks.Insert(index < 0 || index > _blocks.Count ? _blocks.Count : index, block);
    }

    internal void Unnest(ProgramBlock block)
    {
        _blocks.Remove(block);
        block.Loop = null;
        block.Strip = null;
    }

    internal void SetStrip(ProgramStrip? strip)
    {
        Strip = strip;
        for (var i = 0; i < _blocks.Count; i++)
        {
            _blocks[i].Strip = strip;
        }
    }
}
