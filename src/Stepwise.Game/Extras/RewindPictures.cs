namespace Stepwise.Game.Extras;

/// <summary>
/// The pictures of one run, all of one size, kept small without losing a pixel: the newest in
/// full, and each older one as the 64-byte blocks in which it differs from the picture after it.
/// The record camera does not move during a run, so only the blocks around the character change
/// from one picture to the next, and a rewind, which runs newest first, rebuilds each picture by
/// patching the one it showed before.
/// <para>
/// The differences live in chunks, each big enough for the largest difference (every block), so
/// no difference is split. Chunks are made as the pictures need them, within the budget, and the
/// chunks a run reserved beforehand serve first, so a reserved run allocates nothing. When no
/// chunk can be had, <see cref="Thin"/> drops every second picture by merging differences in
/// place.
/// </para>
/// </summary>
public sealed class RewindPictures
{
    /// <summary>Bytes in a block: a difference keeps or skips 16 pixels at a time.</summary>
    public const int BlockBytes = 64;

    private readonly int _blocks;
    private readonly int _maskBytes;
    private readonly List<byte[]> _chunks = [];
    private byte[] _newest;
    private byte[] _capture;
    private readonly byte[] _scratchMask;
    private Delta[] _deltas = [];
    private int _deltaCount;
    private bool _hasNewest;
    private int _writeChunk;
    private int _writeOffset;
    private long _budget;

    /// <summary>Pictures of <paramref name="width"/>×<paramref name="height"/> RGBA, within <paramref name="budget"/> bytes.</summary>
    public RewindPictures(int width, int height, long budget)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Pictures need a positive size, not {width}×{height}.");
        }

        Width = width;
        Height = height;
        FrameBytes = width * height * 4;
        _blocks = (FrameBytes + BlockBytes - 1) / BlockBytes;
        _maskBytes = (_blocks + 7) / 8;
        ChunkBytes = _maskBytes + FrameBytes;
        _newest = new byte[FrameBytes];
        _capture = new byte[FrameBytes];
        _scratchMask = new byte[_maskBytes];
        _budget = budget;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bytes of one picture in full.</summary>
    public int FrameBytes { get; }

    /// <summary>Bytes of one chunk: the largest difference, a block mask and every block.</summary>
    public int ChunkBytes { get; }

    /// <summary>Most bytes the two full pictures and the chunks may take together; at least one chunk is always allowed.</summary>
    public long Budget
    {
        get => _budget;
        set => _budget = value;
    }

    /// <summary>Pictures kept, oldest first.</summary>
    public int Count => _hasNewest ? _deltaCount + 1 : 0;

    /// <summary>Chunks made so far, in use or spare.</summary>
    public int Chunks => _chunks.Count;

    /// <summary>Bytes the kept pictures take: the newest in full and the differences.</summary>
    public long StoredBytes
    {
        get
        {
            if (!_hasNewest)
            {
                return 0;
            }

            long total = FrameBytes;
            for (var i = 0; i < _deltaCount; i++)
            {
                total += _deltas[i].Length;
            }

            return total;
        }
    }

    /// <summary>Bytes held in all: both full pictures and every chunk.</summary>
    public long HeldBytes => (2L * FrameBytes) + ((long)_chunks.Count * ChunkBytes);

    /// <summary>The buffer the next picture is read into before <see cref="Add"/>.</summary>
    public byte[] CaptureBuffer => _capture;

    private int MostChunks => (int)Math.Max(1, Math.Min(int.MaxValue, (_budget - (2L * FrameBytes)) / ChunkBytes));

    /// <summary>Forgets every picture; the chunks stay for the next run.</summary>
    public void Clear()
    {
        _hasNewest = false;
        _deltaCount = 0;
        _writeChunk = 0;
        _writeOffset = 0;
    }

    /// <summary>
    /// Makes room, before a run, for <paramref name="pictures"/> whose differences take about
    /// <paramref name="bytesEach"/>, within the budget; chunks beyond that are let go.
    /// </summary>
    public void Reserve(int pictures, long bytesEach)
    {
        var deltas = Math.Max(0, pictures - 1);
        if (_deltas.Length < deltas)
        {
            Array.Resize(ref _deltas, deltas);
        }

        var wanted = (int)Math.Min(MostChunks, ((deltas * Math.Clamp(bytesEach, 0, ChunkBytes)) / ChunkBytes) + 1);
        var inUse = InUseChunks();
        while (_chunks.Count < wanted)
        {
            _chunks.Add(new byte[ChunkBytes]);
        }

        // What an earlier, longer run made and this one will not need goes back to the runtime.
        if (_chunks.Count > Math.Max(wanted, inUse))
        {
            _chunks.RemoveRange(Math.Max(wanted, inUse), _chunks.Count - Math.Max(wanted, inUse));
        }
    }

    /// <summary>Whether the next picture fits without <see cref="Thin"/>: the largest difference has a place.</summary>
    public bool HasRoomForNext =>
        !_hasNewest || (_writeOffset == 0 && _writeChunk < MostChunks) || _writeChunk + 1 < MostChunks;

    /// <summary>Keeps the picture in <see cref="CaptureBuffer"/> as the newest.</summary>
    public void Add()
    {
        if (_hasNewest)
        {
            // The picture that was newest becomes the blocks in which it differs from this one.
            var changed = Compare(_newest, _capture, _scratchMask);
            var length = changed == 0 ? 0 : _maskBytes + ChangedBytes(_scratchMask, changed);
            var (chunk, offset) = Place(length);
            if (length > 0)
            {
                var into = _chunks[chunk].AsSpan(offset, length);
                _scratchMask.CopyTo(into);
                WriteBlocks(_newest, _scratchMask, into[_maskBytes..]);
            }

            AddDelta(new Delta(chunk, offset, length));
        }

        (_newest, _capture) = (_capture, _newest);
        _hasNewest = true;
    }

    /// <summary>Copies the newest picture into <paramref name="rgba"/>.</summary>
    public void CopyNewest(byte[] rgba) => _newest.AsSpan().CopyTo(rgba);

    /// <summary>Turns <paramref name="rgba"/>, holding picture <paramref name="index"/> + 1, into picture <paramref name="index"/>.</summary>
    public void StepBack(byte[] rgba, int index)
    {
        var d = _deltas[index];
        if (d.Length > 0)
        {
            var data = _chunks[d.Chunk].AsSpan(d.Offset, d.Length);
            ApplyBlocks(data[.._maskBytes], data[_maskBytes..], rgba);
        }
    }

    /// <summary>Writes picture <paramref name="index"/> into <paramref name="rgba"/>, from the newest back.</summary>
    public void CopyPicture(int index, byte[] rgba)
    {
        if ((uint)index >= (uint)Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Picture {index} of {Count}.");
        }

        CopyNewest(rgba);
        for (var i = _deltaCount - 1; i >= index; i--)
        {
            StepBack(rgba, i);
        }
    }

    /// <summary>
    /// Drops every second picture, counted back from the one about to be added, so that it lands
    /// at the doubled spacing from the last one kept; the differences of each kept pair merge, and
    /// the chunks freed serve the pictures to come.
    /// </summary>
    public void Thin()
    {
        var count = Count;
        if (count < 2)
        {
            return;
        }

        // Kept: the pictures at an even distance from the next one (index count), so the newest
        // goes and the one before it becomes the newest.
        var newest = count - 2;
        StepBack(_newest, newest);
        var first = count % 2;
        var kept = 0;
        _writeChunk = 0;
        _writeOffset = 0;
        for (var i = first; i + 2 <= newest; i += 2)
        {
            // The capture buffer is refilled by the next picture's read-back: a free place for the merge.
            var length = Merge(_deltas[i], _deltas[i + 1], _scratchMask, _capture);
            var (chunk, offset) = Place(length);
            if (length > 0)
            {
                var into = _chunks[chunk].AsSpan(offset, length);
                _scratchMask.CopyTo(into);
                _capture.AsSpan(0, length - _maskBytes).CopyTo(into[_maskBytes..]);
            }

            _deltas[kept++] = new Delta(chunk, offset, length);
        }

        _deltaCount = kept;
    }

    private int InUseChunks() => Count <= 1 ? 0 : _writeChunk + 1;

    // Where a difference of this length goes: the current chunk's tail, else the next chunk.
    private (int Chunk, int Offset) Place(int length)
    {
        if (_chunks.Count == 0 || ChunkBytes - _writeOffset < length)
        {
            if (_chunks.Count > 0)
            {
                _writeChunk++;
            }

            _writeOffset = 0;
        }

        // Past the reserve: one more chunk, the only allocation a run can make.
        while (_chunks.Count <= _writeChunk)
        {
            _chunks.Add(new byte[ChunkBytes]);
        }

        var at = (_writeChunk, _writeOffset);
        _writeOffset += length;
        return at;
    }

    private void AddDelta(Delta d)
    {
        if (_deltaCount == _deltas.Length)
        {
            Array.Resize(ref _deltas, Math.Max(16, _deltas.Length * 2));
        }

        _deltas[_deltaCount++] = d;
    }

    // The mask of the blocks in which a differs from b; returns how many.
    private int Compare(byte[] a, byte[] b, byte[] mask)
    {
        Array.Clear(mask);
        var changed = 0;
        for (var block = 0; block < _blocks; block++)
        {
            var start = block * BlockBytes;
            var length = Math.Min(BlockBytes, FrameBytes - start);
            if (!a.AsSpan(start, length).SequenceEqual(b.AsSpan(start, length)))
            {
                mask[block >> 3] |= (byte)(1 << (block & 7));
                changed++;
            }
        }

        return changed;
    }

    // The last block may be short: it counts as what it holds.
    private int ChangedBytes(byte[] mask, int changed)
    {
        var last = _blocks - 1;
        var lastLength = FrameBytes - (last * BlockBytes);
        return (mask[last >> 3] & (1 << (last & 7))) != 0 ? ((changed - 1) * BlockBytes) + lastLength : changed * BlockBytes;
    }

    private void WriteBlocks(byte[] from, byte[] mask, Span<byte> into)
    {
        var at = 0;
        for (var block = 0; block < _blocks; block++)
        {
            if ((mask[block >> 3] & (1 << (block & 7))) != 0)
            {
                var start = block * BlockBytes;
                var length = Math.Min(BlockBytes, FrameBytes - start);
                from.AsSpan(start, length).CopyTo(into[at..]);
                at += length;
            }
        }
    }

    private void ApplyBlocks(ReadOnlySpan<byte> mask, ReadOnlySpan<byte> blocks, byte[] rgba)
    {
        var at = 0;
        for (var m = 0; m < mask.Length; m++)
        {
            var bits = mask[m];
            while (bits != 0)
            {
                var bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= (byte)(bits - 1);
                var start = ((m * 8) + bit) * BlockBytes;
                var length = Math.Min(BlockBytes, FrameBytes - start);
                blocks.Slice(at, length).CopyTo(rgba.AsSpan(start, length));
                at += length;
            }
        }
    }

    // older turns P(i+1) into P(i), newer turns P(i+2) into P(i+1): together they turn P(i+2)
    // into P(i), the older one's block winning where both have one. Returns the merged length.
    private int Merge(Delta older, Delta newer, byte[] mask, byte[] blocks)
    {
        if (newer.Length == 0 && older.Length == 0)
        {
            return 0;
        }

        var a = older.Length == 0 ? default : _chunks[older.Chunk].AsSpan(older.Offset, older.Length);
        var b = newer.Length == 0 ? default : _chunks[newer.Chunk].AsSpan(newer.Offset, newer.Length);
        var atA = _maskBytes;
        var atB = _maskBytes;
        var at = 0;
        for (var block = 0; block < _blocks; block++)
        {
            var byteIndex = block >> 3;
            var bit = (byte)(1 << (block & 7));
            var inA = a.Length > 0 && (a[byteIndex] & bit) != 0;
            var inB = b.Length > 0 && (b[byteIndex] & bit) != 0;
            if (!inA && !inB)
            {
                continue;
            }

            var length = Math.Min(BlockBytes, FrameBytes - (block * BlockBytes));
            var source = inA ? a.Slice(atA, length) : b.Slice(atB, length);
            source.CopyTo(blocks.AsSpan(at, length));
            at += length;
            atA += inA ? length : 0;
            atB += inB ? length : 0;
        }

        for (var i = 0; i < _maskBytes; i++)
        {
            mask[i] = (byte)((a.Length > 0 ? a[i] : 0) | (b.Length > 0 ? b[i] : 0));
        }

        return _maskBytes + at;
    }

    private readonly record struct Delta(int Chunk, int Offset, int Length);
}
