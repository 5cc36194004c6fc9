namespace Stepwise.Game.Editor;

/// <summary>
/// A hint: a shortest winning program, and how many of the child's first blocks it keeps. The
/// block after those is the one to try next; none when the child's program already holds it all.
/// </summary>
public sealed record HintAnswer(IReadOnlyList<HintBlock> Shortest, int Kept)
{
    /// <summary>The block to try next, or null.</summary>
    public HintBlock? Next => Kept < Shortest.Count ? Shortest[Kept] : null;
}
