namespace Stepwise.Game.Editor;

/// <summary>Where a block of a hinted program stands: in "My block" or in the program strip, at which block.</summary>
public readonly record struct HintPlace(bool InRoutine, int Index)
{
    public override string ToString() => (InRoutine ? "My block " : "program ") + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
