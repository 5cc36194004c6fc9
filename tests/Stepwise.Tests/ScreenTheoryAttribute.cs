namespace Stepwise.Tests;

/// <summary>A table of cases that need a display: skipped, with the reason, where none answers.</summary>
public sealed class ScreenTheoryAttribute : TheoryAttribute
{
    public ScreenTheoryAttribute() => Skip = ScreenFactAttribute.SkipReason();
}
