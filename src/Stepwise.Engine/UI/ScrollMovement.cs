namespace Stepwise.Engine.UI;

/// <summary>What a scroll view does when its content is pulled past the viewport's edges.</summary>
public enum ScrollMovement
{
    /// <summary>The content goes anywhere.</summary>
    Unrestricted,

    /// <summary>It can be pulled past the edges with growing resistance and springs back on release.</summary>
    Elastic,

    /// <summary>It stops at the edges.</summary>
    Clamped,
}
