/*
 * Steps a HeadlessHost frame by frame and checks what its world's Input reports. The pointer calls
 * can be checked as soon as they return, while SetKey, Type and Drop are followed by a Frame call
 * before their effect is read. Each test makes its own host, so no held key or button carries
 * over.
 */
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Input;

namespace Stepwise.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Press_and_release_are_true_only_in_the_frame_they_happen()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        var seen = new List<string>();
        // Packs the three flags into one string, so "PH-" reads as pressed and held but not
        // released, and the whole run compares as one list.
        void Note() => seen.Add($"{(input.PrimaryPressed ? "P" : "-")}{(input.PrimaryHeld ? "H" : "-")}{(input.PrimaryReleased ? "R" : "-")}");

        host.PointerDown(new Vec2(10, 20));
        Note();
        host.PointerMove(new Vec2(40, 20), 2);
        Note();
        host.PointerHold(0.1);
        Note();
        host.PointerUp();
        Note();
        host.Frame();
        Note();

        Assert.Equal(["PH-", "-H-", "-H-", "--R", "---"], seen);
        Assert.Equal(new Vec2(40, 20), input.PointerPosition);
    }

    [Fact]
    public void Keys_pressed_this_frame_are_listed_once()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;

        host.SetKey(Key.Left, true);
        host.SetKey(Key.Space, true);
        host.Frame();
        Assert.True(input.IsKeyPressed(Key.Left));
        // Left was set before Space but is listed after it, so the list does not follow the order
        // of the SetKey calls.
        Assert.Equal([Key.Space, Key.Left], input.KeysPressed);

        host.Frame();
        Assert.False(input.IsKeyPressed(Key.Left));
        Assert.True(input.IsKeyHeld(Key.Left));
        Assert.Empty(input.KeysPressed);

        host.SetKey(Key.Left, false);
        host.SetKey(Key.Space, false);
        host.PressKey(Key.Enter);
        // PressKey has let the key go again by the time it returns.
        Assert.False(input.IsKeyHeld(Key.Enter));
    }

    [Fact]
    public void Losing_the_source_while_held_reports_a_release()
    {
        var host = new HeadlessHost();
        host.PointerDown(new Vec2(5, 5));

        // With no source left nothing can report the button coming up, so the next frame has to
        // end the hold itself.
        host.World.Input.Source = null;
        host.Frame();

        Assert.True(host.World.Input.PrimaryReleased);
        Assert.False(host.World.Input.PrimaryHeld);
    }

    [Fact]
    public void Typed_characters_and_dropped_files_arrive_in_one_frame_in_order()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        host.Input.Type("Hi 你");
        host.Input.Drop("/tmp/a.json", "/tmp/b.json");
        host.Frame();
        Assert.Equal("Hi 你", new string([.. input.Typed]));
        Assert.Equal(["/tmp/a.json", "/tmp/b.json"], input.DroppedFiles);
        // A second frame with nothing new empties both lists, so text and files are handed over
        // once.
        host.Frame();
        Assert.Empty(input.Typed);
        Assert.Empty(input.DroppedFiles);
    }
}
