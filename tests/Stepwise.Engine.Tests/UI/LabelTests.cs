/*
 * Checks how a label breaks its text into lines and where the draw list puts a line inside the
 * label's box. Both tests use font size 20, so by the headless measurer a Latin letter is 11 px
 * wide, a space 6 and a Chinese character 20.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

public class LabelTests
{
    // The headless measurer: Latin letters 0.55 of the size, spaces 0.3, CJK characters 1.
    [Theory]
    [InlineData("Hello world again", 150f, true, new[] { "Hello world", "again" })]
    [InlineData("Hello world again", 200f, false, new[] { "Hello world again" })]
    [InlineData("运行程序让小人走到终点", 100f, true, new[] { "运行程序让", "小人走到终", "点" })]
    [InlineData("Level 第一关 done", 120f, true, new[] { "Level 第一", "关 done" })]
    [InlineData("one\ntwo", 500f, true, new[] { "one", "two" })]
    [InlineData("Supercalifragilistic", 100f, true, new[] { "Supercali", "fragilist", "ic" })]
    [InlineData("kept as /home/anna/.local/x.txt", 150f, true, new[] { "kept as /home/", "anna/.local/", "x.txt" })]
    public void Text_wraps_to_the_width_at_spaces_and_between_Chinese_characters(string text, float width, bool wrap, string[] lines)
    {
        var (_, canvas) = UiBuilder.NewScreen();
        var o = GameObject.CreateChild(canvas, "L", new RectTransform { SizeDelta = new Vec2(width, 100) });
        var label = o.AddComponent<Label>();
        label.FontSize = 20;
        label.Wrap = wrap;
        label.Text = text;

        // "Hello world" takes 10 × 11 + 6 = 116 px and adding " again" would make 177, over 150. A
        // word with no break point is cut where it overflows: nine letters are 99 px, ten are 110.
        Assert.Equal(lines, label.Lines);
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 760f, 490f)]
    [InlineData(Alignment.MiddleCenter, 926f, 527.5f)]
    [InlineData(Alignment.LowerRight, 1092f, 565f)]
    public void Alignment_places_the_line_in_the_box(Alignment alignment, float x, float y)
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var o = UiBuilder.Box(canvas, "L", new Vec2(960, 540), new Vec2(400, 100));
        // With the box's image gone, the text is the first command in the draw list.
        GameObject.Destroy(o.GetComponent<Image>());
        var label = o.AddComponent<Label>();
        label.FontSize = 20;
        label.Alignment = alignment;
        label.Text = "Hi 你好";

        var cmd = host.World.Ui.BuildDrawList()[0];

        // "Hi 你好" is 1.1 + 0.3 + 2 = 3.4 font sizes (68 px) wide and one 25 px line high.
        Assert.Equal(DrawKind.Text, cmd.Kind);
        // The box spans 760 to 1160 by 490 to 590, y growing downwards: lower right gives 1160 −
        // 68 = 1092 and 590 − 25 = 565.
        Assert.Equal(x, cmd.Rect.X, 1);
        Assert.Equal(y, cmd.Rect.Y, 1);
        Assert.Equal(68f, cmd.Rect.Width, 1);
        Assert.Equal(20f, cmd.FontSize, 2);
    }
}
