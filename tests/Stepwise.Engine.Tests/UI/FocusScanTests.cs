/*
 * Checks how the focus ring moves by itself when ScanSeconds is set, and that it stays put when it
 * is not. Row builds three buttons and runs a frame; each test then lets simulated time pass and
 * reads the name of the focused object.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Input;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

/// <summary>One-switch play: the ring walks the buttons by itself and Space presses the ringed one.</summary>
public class FocusScanTests
{
    [Theory]
    [InlineData(1.5f, 0.5, "A")]
    [InlineData(1.5f, 1.6, "B")]
    [InlineData(1.5f, 3.1, "C")]
    [InlineData(1.5f, 4.6, "A")]
    [InlineData(0.8f, 0.9, "B")]
    [InlineData(3f, 2.9, "A")]
    [InlineData(3f, 6.1, "C")]
    public void The_ring_rests_its_time_on_each_button_in_reading_order_and_comes_round_again(float seconds, double after, string ringed)
    {
        var host = Row(out _);
        host.World.Focus.ScanSeconds = seconds;
        // At 1.5 s a button, A has the ring until 1.5, B until 3 and C until 4.5, so 4.6 s finds
        // it on A again.
        host.RunSeconds(after);
        Assert.Equal(ringed, host.World.Focus.Focused?.GameObject.Name);
    }

    [Fact]
    public void Space_presses_the_ringed_button_and_gives_it_its_full_time_again()
    {
        var host = Row(out var clicks);
        host.World.Focus.ScanSeconds = 1f;
        host.RunSeconds(1.2);
        Assert.Equal("B", host.World.Focus.Focused?.GameObject.Name);
        // B has now used 0.8 s of its 1 s; without a restart the ring would leave it 0.2 s after
        // the press.
        host.RunSeconds(0.6);
        host.PressKey(Key.Space);
        host.RunSeconds(0.8);
        Assert.Equal(["B"], clicks);
        Assert.Equal("B", host.World.Focus.Focused?.GameObject.Name);
        host.RunSeconds(0.3);
        Assert.Equal("C", host.World.Focus.Focused?.GameObject.Name);
    }

    [Fact]
    public void A_button_the_focus_is_put_on_keeps_the_ring_its_full_time()
    {
        // A hint's ghost, say, that shows late in the ring's rest elsewhere: the child still gets the whole time to press.
        var host = Row(out _);
        host.World.Focus.ScanSeconds = 1f;
        host.RunSeconds(1.9);
        Assert.Equal("B", host.World.Focus.Focused?.GameObject.Name);
        // B is 0.9 s into its rest here, so if A got only the remainder the ring would move on
        // after 0.1 s.
        host.World.Focus.SetFocus(host.World.Find("Canvas/A")!.GetComponent<Focusable>());
        host.RunSeconds(0.8);
        Assert.Equal("A", host.World.Focus.Focused?.GameObject.Name);
        host.RunSeconds(0.4);
        Assert.Equal("B", host.World.Focus.Focused?.GameObject.Name);
    }

    [Fact]
    public void Without_a_scan_time_the_ring_stays_where_the_keys_put_it()
    {
        var host = Row(out _);
        host.PressKey(Key.Tab);
        host.RunSeconds(5);
        Assert.Equal("A", host.World.Focus.Focused?.GameObject.Name);
    }

    private static HeadlessHost Row(out List<string> clicks)
    {
        var (host, canvas) = UiBuilder.NewScreen();
        // A lambda cannot capture an out parameter, so the listeners write to a local list that is
        // handed out at the end.
        var pressed = new List<string>();
        // Created as B, A, C but placed left to right as A, B, C, so creation order cannot pass
        // for reading order.
        foreach (var (name, x) in new[] { ("B", 960f), ("A", 400f), ("C", 1500f) })
        {
            var box = UiBuilder.Box(canvas, name, new Vec2(x, 540f), new Vec2(200f, 100f));
            box.Add<Button>().OnClick.AddListener(() => pressed.Add(name));
            box.Add<Focusable>();
        }

        host.Frame();
        clicks = pressed;
        return host;
    }
}
