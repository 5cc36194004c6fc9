using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Tests.UI;

/// <summary>A small screen made from a scene file and played with the scripted pointer.</summary>
public class MenuScreenTests
{
    public MenuScreenTests() => ComponentRegistry.RegisterAssembly(typeof(MenuScreenTests).Assembly);

    [Fact]
    public void Tapping_the_button_and_dragging_the_pages_change_what_the_player_sees()
    {
        var host = new HeadlessHost();
        host.World.Resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Resources"));
        host.World.ScreenSize = new Vec2(1280, 720);
        SceneLoader.LoadScene(host.World, "Scenes/Menu");
        host.Frame();
        var before = host.World.Ui.BuildDrawList();
        var dumpBefore = before.Dump();

        // The play button: 300×100 canvas units at (0, 300) from the centre; at 1280×720 the scale is 2/3.
        var play = Find(before, "Play", dumpBefore);
        Assert.True(Near(play.Center, new Vec2(640, 160)), "Play label should be centred on the button\n" + dumpBefore);
        Assert.Contains("选择关卡 Levels", before.Texts());
        Assert.Equal("Clicks: 0", Find(before, "Clicks: 0", dumpBefore).Text);

        host.Tap(play.Center);
        host.Tap(play.Center);
        var afterTaps = host.World.Ui.BuildDrawList();
        Assert.True(afterTaps.FindText("Clicks: 2") is not null, "two taps should show two clicks\n" + afterTaps.Dump());

        // The pages: a 600-unit window on an 1800-unit strip of three pages; only page 1 shows.
        var clip = Find(afterTaps, "Page 1", dumpBefore).Clip!.Value;
        Assert.True(IsShown(afterTaps, "Page 1", clip), afterTaps.Dump());
        Assert.False(IsShown(afterTaps, "Page 2", clip), afterTaps.Dump());

        // Drag the strip left by one page width (600 units = 400 px), stop for a second so nothing
        // coasts, and let go.
        var start = clip.Center + new Vec2(150, 0);
        host.PointerDown(start);
        host.PointerMove(start - new Vec2(400, 0), 20);
        host.PointerHold(1);
        host.PointerUp();
        host.RunSeconds(2);
        var afterDrag = host.World.Ui.BuildDrawList();
        var dump = afterDrag.Dump();

        Assert.True(IsShown(afterDrag, "Page 2", clip), "page 2 should fill the window after the drag\n" + dump);
        Assert.False(IsShown(afterDrag, "Page 1", clip), "page 1 should have left the window\n" + dump);
        Assert.True(Near(Find(afterDrag, "Page 2", dump).Center, clip.Center), "page 2 should sit in the middle of the window\n" + dump);
        Assert.True(afterDrag.FindText("Clicks: 2") is not null, "the drag must not click anything\n" + dump);
    }

    private static DrawCommand Find(DrawList list, string text, string dump) =>
        list.FindText(text) ?? throw new Xunit.Sdk.XunitException($"no \"{text}\" on screen\n{dump}");

    // A text is shown when its centre lies inside the window that clips it.
    private static bool IsShown(DrawList list, string text, ScreenRect window) =>
        list.FindText(text) is { } c && window.Contains(c.Center);

    private static bool Near(Vec2 a, Vec2 b) => Vec2.Distance(a, b) < 1.5f;
}
