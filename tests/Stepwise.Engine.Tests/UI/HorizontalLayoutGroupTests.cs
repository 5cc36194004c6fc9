/*
 * Checks where a horizontal layout group puts its children and how it sizes them. Row builds a 600
 * by 100 box holding children of the given widths, all at the same spot; a test then sets up the
 * group or the children and runs one frame, after which positions and sizes are read.
 */
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

public class HorizontalLayoutGroupTests
{
    private static (Hosting.HeadlessHost Host, HorizontalLayoutGroup Group, List<RectTransform> Kids) Row(params float[] widths)
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var row = UiBuilder.Box(canvas, "Row", new Vec2(960, 540), new Vec2(600, 100));
        var group = row.Add<HorizontalLayoutGroup>();
        var kids = new List<RectTransform>();
        for (var i = 0; i < widths.Length; i++)
        {
            var k = UiBuilder.Box(row, "K" + i, Vec2.Zero, new Vec2(widths[i], 40));
            kids.Add(k.Rect());
        }

        return (host, group, kids);
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 10f, 30f, 180f, 20f)]
    [InlineData(Alignment.MiddleCenter, 160f, 180f, 330f, 0f)]
    [InlineData(Alignment.LowerRight, 310f, 330f, 480f, -20f)]
    public void Children_are_placed_left_to_right_after_padding_with_spacing(Alignment alignment, float firstLeft, float secondLeft, float thirdLeft, float centerY)
    {
        var (host, group, kids) = Row(10, 140, 100);
        // A layout element with nothing set must not change how the child is placed: it still
        // takes 140 px.
        kids[1].GameObject.Add<LayoutElement>();
        group.Padding = new Padding(10, 20, 10, 10);
        group.Spacing = 10;
        group.ChildAlignment = alignment;

        // Upper left: 10 padding, then 10 + 10 + 10 = 30, then 30 + 140 + 10 = 180. Centring adds
        // half of the free 300 px and right alignment all of it.
        host.Frame();

        // Left edges measured from the row's left side (the row is 600 by 100, 300 px of it free); centres from its middle.
        float Left(RectTransform k) => k.LocalPosition.X - (k.Size.X * k.Pivot.X) + 300f;
        Assert.Equal(firstLeft, Left(kids[0]), 2);
        Assert.Equal(secondLeft, Left(kids[1]), 2);
        Assert.Equal(thirdLeft, Left(kids[2]), 2);
        // The row's upper edge is at 50, so 10 padding and half the 40 px height put the centre at
        // 20; lower alignment mirrors this.
        Assert.All(kids, k => Assert.Equal(centerY, k.LocalPosition.Y, 2));
    }

    [Fact]
    public void Controlled_and_expanded_children_share_the_row()
    {
        var (host, group, kids) = Row(50, 50);
        kids[0].GameObject.Add<LayoutElement>().PreferredWidth = 100;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        group.Spacing = 20;

        host.Frame();

        // 600 − 20 spacing − 150 preferred = 430 free, 215 each.
        Assert.Equal(new Vec2(315, 100), kids[0].Size);
        Assert.Equal(new Vec2(265, 100), kids[1].Size);
    }

    [Fact]
    public void Hidden_and_ignored_children_leave_no_gap()
    {
        var (host, _, kids) = Row(100, 100, 100);
        kids[0].GameObject.SetActive(false);
        kids[1].GameObject.Add<LayoutElement>().IgnoreLayout = true;

        host.Frame();

        // The third child alone starts at the row's left edge: −300 plus half its 100 px width.
        Assert.Equal(-250f, kids[2].LocalPosition.X, 2);
    }
}
