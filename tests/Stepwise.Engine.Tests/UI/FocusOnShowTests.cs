using Stepwise.Engine.Input;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

/// <summary>A panel that opens with the focus on its main button: one Enter presses it.</summary>
public class FocusOnShowTests
{
    [Theory]
    [InlineData(false)] // the panel is free at once
    [InlineData(true)]  // a cover over it goes away later; the focus waits for it
    public void One_enter_presses_the_main_button_of_a_panel_just_shown(bool covered)
    {
        var (host, canvas) = UiBuilder.NewScreen();
        var panel = UiBuilder.Box(canvas, "Panel", new Vec2(960, 540), new Vec2(1000, 600));
        var other = Button(panel, "Other", new Vec2(-250, 0));
        var main = Button(panel, "Main", new Vec2(250, 0));
        var clicks = new Dictionary<string, int> { ["Other"] = 0, ["Main"] = 0 };
        other.OnClick.AddListener(() => clicks["Other"]++);
        main.OnClick.AddListener(() => clicks["Main"]++);
        panel.Add<FocusOnShow>().Target = main.GetComponent<Focusable>();
        panel.SetActive(false);
        var cover = UiBuilder.Box(canvas, "Cover", new Vec2(960, 540), new Vec2(1920, 1080));
        cover.SetActive(covered);
        host.Frame();

        panel.SetActive(true);
        host.Frames(2);
        if (covered)
        {
            Assert.Null(host.World.Focus.Focused);
        }

        cover.SetActive(false);
        host.Frames(2);
        Assert.Same(main.GetComponent<Focusable>(), host.World.Focus.Focused);

        host.PressKey(Key.Enter);
        host.Frames(2);
        Assert.Equal(1, clicks["Main"]);
        Assert.Equal(0, clicks["Other"]);

        // Shown again after the pointer took the focus away, it comes back to the main button.
        host.Tap(new Vec2(100, 100));
        Assert.Null(host.World.Focus.Focused);
        panel.SetActive(false);
        host.Frame();
        panel.SetActive(true);
        host.Frames(2);
        Assert.Same(main.GetComponent<Focusable>(), host.World.Focus.Focused);
    }

    private static Button Button(GameObject parent, string name, Vec2 at)
    {
        var o = UiBuilder.Box(parent, name, at, new Vec2(300, 120));
        o.Add<Focusable>();
        return o.Add<Button>();
    }
}
