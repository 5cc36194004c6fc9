using Stepwise.Engine.Scene;

namespace Stepwise.Engine.UI;

/// <summary>
/// Places its active children left to right inside its rectangle, after the padding, with
/// <see cref="Spacing"/> between them, the row aligned by <see cref="ChildAlignment"/>. With
/// control of child size it sets their widths (and heights) to their preferred size, and with
/// force expand it shares out the free space. Children are anchored to the group's top left.
/// The UI lays groups out every frame before events and before drawing.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    private Padding _padding;
    private float _spacing;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private bool _childControlWidth;
    private bool _childControlHeight;
    private bool _childForceExpandWidth;
    private bool _childForceExpandHeight;

    [NonSerialized]
    private readonly List<RectTransform> _children = [];

    public Padding Padding
    {
        get => _padding;
        set => _padding = value;
    }

    public float Spacing
    {
        get => _spacing;
        set => _spacing = value;
    }

    public Alignment ChildAlignment
    {
        get => _childAlignment;
        set => _childAlignment = value;
    }

    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => _childControlWidth = value;
    }

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => _childControlHeight = value;
    }

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => _childForceExpandWidth = value;
    }

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => _childForceExpandHeight = value;
    }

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
        var innerW = rect.Width - _padding.Left - _padding.Right;
        var innerH = rect.Height - _padding.Top - _padding.Bottom;
        var count = _children.Count;
        if (count == 0)
        {
            return;
        }

        // First pass: each child's width and height as the group wants it.
        var total = _spacing * (count - 1);
        for (var i = 0; i < count; i++)
        {
            total += WidthOf(_children[i]);
        }

        var extra = _childControlWidth && _childForceExpandWidth && total < innerW ? (innerW - total) / count : 0f;
        total += extra * count;

        var col = (int)_childAlignment % 3;
        var row = (int)_childAlignment / 3;
        var x = _padding.Left + ((innerW - total) * (col * 0.5f));
        for (var i = 0; i < count; i++)
        {
            var child = _children[i];
            var w = WidthOf(child) + extra;
            var h = HeightOf(child, innerH);
            child.SetAnchors(new Vec2(0f, 1f));
            child.SizeDelta = new Vec2(w, h);

            var y = _padding.Top + ((innerH - h) * (row * 0.5f));
            var pivot = child.Pivot;
            child.AnchoredPosition = new Vec2(x + (w * pivot.X), -(y + (h * (1f - pivot.Y))));
            x += w + _spacing;
        }
    }

    private float WidthOf(RectTransform child)
    {
        if (!_childControlWidth)
        {
            return child.Size.X;
        }

        return child.GameObject.GetComponent<LayoutElement>() is { PreferredWidth: >= 0f } e ? e.PreferredWidth
            : child.GameObject.GetComponent<Label>() is { } label ? label.PreferredSize.X
            : child.Size.X;
    }

    private float HeightOf(RectTransform child, float innerH)
    {
        if (!_childControlHeight)
        {
            return child.Size.Y;
        }

        if (_childForceExpandHeight)
        {
            return innerH;
        }

        return child.GameObject.GetComponent<LayoutElement>() is { PreferredHeight: >= 0f } e ? e.PreferredHeight
            : child.GameObject.GetComponent<Label>() is { } label ? label.PreferredSize.Y
            : child.Size.Y;
    }
}
