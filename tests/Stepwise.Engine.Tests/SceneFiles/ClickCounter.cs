using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

// Fields set only by scene files, as a game component's editor-set fields are.
#pragma warning disable CS0649

namespace Stepwise.Engine.Tests.SceneFiles;

/// <summary>Counts a button's clicks into a label; its references come from the scene file.</summary>
internal sealed class ClickCounter : Component
{
    private Button? _button;
    private Label? _label;
    private int _count;

    protected internal override void FirstActive() =>
        _button!.OnClick.AddListener(() => _label!.Text = "Clicks: " + ++_count);
}
