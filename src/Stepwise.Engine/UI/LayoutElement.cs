namespace Stepwise.Engine.UI;

/// <summary>Tells a layout group the size a child wants, or that it stays out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred width; negative leaves the child's own width.</summary>
    public float PreferredWidth { get; set; } = -1f;

    /// <summary>Preferred height; negative leaves the child's own height.</summary>
    public float PreferredHeight { get; set; } = -1f;

    /// <summary>The layout group leaves this child alone.</summary>
    public bool IgnoreLayout { get; set; }
}
