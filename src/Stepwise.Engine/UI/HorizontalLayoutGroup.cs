namespace Stepwise.Engine.UI;

/// <summary>
/// Places its active children left to right inside its rectangle, after the padding, with
/// <see cref="Spacing"/> between them, the row aligned by <see cref="ChildAlignment"/>. With
/// control of child size it sets their widths (and heights) to their preferred size, and with
/// force expand it shares out the free space. Children are anchored to the group's top left.
/// The UI lays groups out every frame before events and before drawing.
/// </summary>
[FieldNames]
public sealed class HorizontalLayoutGroup : Component
{
    [NonSerialized]
    private readonly List<RectTransform> _children = [];

    public Padding Padding { get; set; }

    public float Spacing { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Places the children now.</summary>
    public void ApplyLayout()
    {
        if (Transform is not RectTransform self)
        {
            return;
        }

        _children.Clear();
        var kids = GameObject.ChildList;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.ActiveSelf && k.Transform is RectTransform rt && k.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
            {
                _children.Add(rt);
            }
        }

        var rect = self.Rect;
        var innerW = rect.Width - Padding.Left - Padding.Right;
        var innerH = rect.Height - Padding.Top - Padding.Bottom;
        var count = _children.Count;
        if (count == 0)
        {
            return;
        }

        // First pass: each child's width and height as the group wants it.
        var total = Spacing * (count - 1);
        for (var i = 0; i < count; i++)
        {
            total += WidthOf(_children[i]);
        }

        var extra = ChildControlWidth && ChildForceExpandWidth && total < innerW ? (innerW - total) / count : 0f;
        total += extra * count;

        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        var x = Padding.Left + ((innerW - total) * (col * 0.5f));
        for (var i = 0; i < count; i++)
        {
            var child = _children[i];
            var w = WidthOf(child) + extra;
            var h = HeightOf(child, innerH);
            child.SetAnchors(new Vec2(0f, 1f));
            child.SizeDelta = new Vec2(w, h);

            var y = Padding.Top + ((innerH - h) * (row * 0.5f));
            var pivot = child.Pivot;
            child.AnchoredPosition = new Vec2(x + (w * pivot.X), -(y + (h * (1f - pivot.Y))));
            x += w + Spacing;
        }
    }

    private float WidthOf(RectTransform child)
    {
        if (!ChildControlWidth)
        {
            return child.Size.X;
        }

        return child.GameObject.GetComponent<LayoutElement>() is { PreferredWidth: >= 0f } e ? e.PreferredWidth
            : child.GameObject.GetComponent<Label>() is { } label ? label.PreferredSize.X
            : child.Size.X;
    }

    private float HeightOf(RectTransform child, float innerH)
    {
        if (!ChildControlHeight)
        {
            return child.Size.Y;
        }

        if (ChildForceExpandHeight)
        {
            return innerH;
        }

        return child.GameObject.GetComponent<LayoutElement>() is { PreferredHeight: >= 0f } e ? e.PreferredHeight
            : child.GameObject.GetComponent<Label>() is { } label ? label.PreferredSize.Y
            : child.Size.Y;
    }
}
