/*
 * Pins down which callbacks a component gets, in what order, and how failures and destruction
 * affect them. Most tests attach a Recorder, drive the host by whole frames, then compare the
 * recorded names with an exact list or count. What happens between frames matters as much: adding,
 * toggling and destroying there call back at once, while a Destroy made during a frame is held
 * until that frame ends. Exceptions from callbacks arrive in host.Messages instead of reaching the
 * test.
 */
using System.Collections;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Tweening;

namespace Stepwise.Engine.Tests.Scene;

public class LifeCycleTests
{
    /// <summary>
    /// Writes down each callback by name. Its ThrowOn hook lets a test fail a chosen callback, or
    /// run code of its own inside one.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        public string Tag { get; set; } = "";

        /// <summary>
        /// Gets the callback's name without the tag; returning true makes that callback throw.
        /// </summary>
        public Func<string, bool>? ThrowOn { get; set; }

        private void Record(string what)
        {
            // Recorded before the hook runs, so a callback that throws still counts as called.
            Calls.Add(Tag + what);
            if (ThrowOn?.Invoke(what) == true)
            {
                throw new InvalidOperationException($"{what} failed on purpose");
            }
        }

        protected internal override void Created() => Record("Created");

        protected internal override void Shown() => Record("Shown");

        protected internal override void FirstActive() => Record("FirstActive");

        protected internal override void Update() => Record("Update");

        protected internal override void AfterUpdate() => Record("AfterUpdate");

        protected internal override void Hidden() => Record("Hidden");

        protected internal override void Destroyed() => Record("Destroyed");

        protected internal override void AppPaused(bool paused) => Record(paused ? "Paused" : "Resumed");

        protected internal override void AppQuit() => Record("Quit");
    }

    [Fact]
    public void A_components_life_runs_in_order()
    {
        var host = new HeadlessHost();
        var obj = new GameObject(host.World, "obj");
        var r = obj.AddComponent<Recorder>();
        // Both calls come from AddComponent itself, before any frame; FirstActive waits for the
        // first frame.
        Assert.Equal(["Created", "Shown"], r.Calls);

        host.Frames(2);
        // The frame run while the object is inactive adds neither Update nor AfterUpdate, and
        // FirstActive is not repeated after it is switched on again.
        obj.SetActive(false);
        host.Frame();
        obj.SetActive(true);
        host.World.NotifyPause(true);
        host.World.NotifyPause(false);
        host.Quit();
        // Quitting notifies the component but does not stop the world: this frame still updates
        // it.
        host.Frame();
        // No frame is running, so Hidden and Destroyed are recorded before this returns.
        GameObject.Destroy(obj);
        Assert.Equal(
            [
                "Created", "Shown", "FirstActive", "Update", "AfterUpdate", "Update", "AfterUpdate",
                "Hidden", "Shown", "Paused", "Resumed", "Quit", "Update", "AfterUpdate", "Hidden", "Destroyed",
            ],
            r.Calls);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_frame_runs_updates_then_sequences_then_tweens_then_after_updates()
    {
        var host = new HeadlessHost();
        var obj = new GameObject(host.World, "obj");
        var order = new List<string>();
        var r = obj.AddComponent<Recorder>();
        // Gets FirstActive out of the way, so the list cleared next holds just the two measured
        // frames.
        host.Frame();
        r.Calls.Clear();
        r.StartSequence(Seq());
        // Long enough to be still running in both frames, so its callback lands in each of them.
        host.World.Tweens.TweenFloat(obj, 0f, 1f, 10f, _ => r.Calls.Add("Tween"));
        host.Frames(2);
        Assert.Equal(["Update", "Sequence", "Tween", "AfterUpdate", "Update", "Sequence", "Tween", "AfterUpdate"], r.Calls);

        IEnumerator Seq()
        {
            while (true)
            {
                // Yields before recording. Since the first measured frame already expects a
                // "Sequence", the routine must have reached this point before that frame's
                // sequence step.
                yield return null;
                r.Calls.Add("Sequence");
            }
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_reaches_children()
    {
        var host = new HeadlessHost();
        var obj = new GameObject(host.World, "obj");
        var child = GameObject.CreateChild(obj, "child");
        var a = obj.AddComponent<Recorder>();
        var b = child.AddComponent<Recorder>();
        var killer = new GameObject(host.World, "killer").AddComponent<Recorder>();
        host.Frame();
        var seenAfterDestroyCall = false;
        // The hook is used to act in the middle of a frame; it returns false, so nothing is
        // thrown. The IsDestroyed guard keeps later updates from destroying the object again.
        killer.ThrowOn = what =>
        {
            if (what == "Update" && !obj.IsDestroyed)
            {
                GameObject.Destroy(obj);
                // Right after the call the object is marked as going but not yet gone.
                seenAfterDestroyCall = obj.IsDestroying && !obj.IsDestroyed;
            }

            return false;
        };
        a.Calls.Clear();
        host.Frame();
        Assert.True(seenAfterDestroyCall);
        Assert.True(obj.IsDestroyed && child.IsDestroyed);
        // Destroyed during the update step, the object still gets its AfterUpdate in that frame,
        // then Hidden and Destroyed at the end.
        Assert.Equal(["Update", "AfterUpdate", "Hidden", "Destroyed"], a.Calls);
        Assert.Contains("Destroyed", b.Calls);
        Assert.DoesNotContain(obj, host.World.Roots);
    }

    /// <summary>
    /// One run per callback that can fail. The good object beside the bad one shows that the loop
    /// carries on.
    /// </summary>
    [Theory]
    [InlineData("Created")]
    [InlineData("Shown")]
    [InlineData("FirstActive")]
    [InlineData("Update")]
    [InlineData("AfterUpdate")]
    [InlineData("Hidden")]
    [InlineData("Destroyed")]
    public void A_throwing_callback_ends_only_itself_and_is_logged_with_its_stack(string failing)
    {
        var host = new HeadlessHost();
        var bad = new GameObject(host.World, "bad");
        var good = new GameObject(host.World, "good");
        // Built by hand and then added, because Created and Shown run inside AddComponent and the
        // hook has to be set by then.
        var rb = new Recorder { Tag = "bad.", ThrowOn = w => w == failing };
        bad.AddComponent(rb);
        var rg = good.AddComponent<Recorder>();
        host.Frames(2);
        // Off and on again between frames, to bring about Hidden and another Shown before the
        // object is destroyed.
        bad.SetActive(false);
        bad.SetActive(true);
        host.Frame();
        GameObject.Destroy(bad);
        host.Frame();

        // 2 + 1 + 1 frames, none lost to the neighbour's failure.
        Assert.Equal(4, rg.Calls.Count(c => c == "Update"));
        Assert.Contains("bad.Destroyed", rb.Calls);
        var errors = host.Messages.Where(m => m.Text.Contains(failing + " failed on purpose", StringComparison.Ordinal)).ToList();
        // One message per failing call. With "Update", bad lives through three frames before it is
        // destroyed, so three are expected.
        Assert.Equal(rb.Calls.Count(c => c == "bad." + failing), errors.Count);
        var error = errors[0];
        Assert.Equal(LogType.Exception, error.Type);
        Assert.Contains("bad", error.Text, StringComparison.Ordinal);
        Assert.Contains(nameof(Recorder), error.StackTrace, StringComparison.Ordinal);
        if (failing is "Update" or "AfterUpdate")
        {
            // It keeps being called: the failure ended that one call, not the component.
            Assert.Equal(3, rb.Calls.Count(c => c == "bad." + failing));
        }
    }

    private sealed class Spawner : Component
    {
        public GameObject? Spawned { get; private set; }

        protected internal override void Created()
        {
            // Building children while entering the scene is common in set-up code.
            Spawned = GameObject.CreateChild(GameObject, "spawned");
            Spawned.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Components_may_build_children_while_their_tree_enters_the_scene()
    {
        var host = new HeadlessHost();
        // A template gets no callbacks, so Spawner.Created first runs on the clone, when the
        // sibling is already in the tree being entered.
        var template = GameObject.CreateTemplate(host.World, "template");
        template.AddComponent<Spawner>();
        GameObject.CreateChild(template, "sibling").AddComponent<Recorder>();

        var clone = GameObject.Instantiate(template);
        host.Frame();

        // A failure inside Created would be logged, not thrown here, so an empty log is part of
        // the proof.
        Assert.Empty(host.Messages);
        var spawner = clone.GetComponent<Spawner>()!;
        // Each callback exactly once: the late child is neither skipped nor entered twice.
        Assert.Equal(["Created", "Shown", "FirstActive", "Update", "AfterUpdate"], spawner.Spawned!.GetComponent<Recorder>()!.Calls);
        Assert.Equal(["Created", "Shown", "FirstActive", "Update", "AfterUpdate"], clone.Find("sibling")!.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void Components_destroyed_across_frames_and_a_clone_of_a_live_one_each_stop_alone()
    {
        var host = new HeadlessHost();
        var board = new GameObject(host.World, "board");
        var tiles = new List<Recorder>();
        for (var i = 0; i < 40; i++)
        {
            tiles.Add(GameObject.CreateChild(board, "tile" + i).AddComponent<Recorder>());
        }

        host.Frame();

        // Every third one goes this frame, the rest of the odd ones after the list has closed its gaps.
        for (var i = 0; i < tiles.Count; i += 3)
        {
            GameObject.Destroy(tiles[i].GameObject);
        }

        host.Frame();
        // Tile 1 is not a multiple of three, so it is still alive to be copied.
        var copy = GameObject.Instantiate(tiles[1].GameObject, board).GetComponent<Recorder>()!;
        // Its record list is a copy of the source's; what it lives from here is counted alone.
        Assert.Equal(["Created", "Shown"], copy.Calls.TakeLast(2));
        copy.Calls.Clear();
        for (var i = 1; i < tiles.Count; i += 2)
        {
            // Destroys the component, not its object. Odd multiples of three, such as 3 and 9, are
            // already gone and get a second Destroy, which must not add another "Destroyed".
            GameObject.Destroy(tiles[i]);
        }

        host.Frames(2);
        GameObject.Destroy(copy.GameObject);
        host.Frame();

        for (var i = 0; i < tiles.Count; i++)
        {
            var gone = i % 3 == 0 || i % 2 == 1;
            var updates = tiles[i].Calls.Count(c => c == "Update");
            // Five frames run in all. Tile 6 goes after the first and has 1 update, tile 1 goes
            // after the second and has 2, tile 2 stays and has 5.
            Assert.Equal(i % 3 == 0 ? 1 : gone ? 2 : 5, updates);
            Assert.Equal(gone ? 1 : 0, tiles[i].Calls.Count(c => c == "Destroyed"));
        }

        // The clone of a live component lived its own life: two frames, then gone alone.
        Assert.Equal(2, copy.Calls.Count(c => c == "Update"));
        Assert.Equal(1, copy.Calls.Count(c => c == "Destroyed"));
    }

    [Fact]
    public void Templates_get_no_life_cycle_calls()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate(host.World, "template");
        // On a live object this call would already record Created and Shown.
        var r = template.AddComponent<Recorder>();
        host.Frames(3);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void A_destroyed_object_touched_later_fails_clearly_and_the_loop_goes_on()
    {
        var host = new HeadlessHost();
        var victim = new GameObject(host.World, "Victim");
        GameObject.Destroy(victim);
        var toucher = new GameObject(host.World, "toucher").AddComponent<Recorder>();
        // Touching the victim throws from within Update, so the return is reached for the other
        // callbacks alone.
        toucher.ThrowOn = w =>
        {
            if (w == "Update")
            {
                victim.Transform.LocalPosition = Vec3.One;
            }

            return false;
        };

        host.Frames(3);

        // Called outside a frame, the same exception goes straight to the caller instead of the
        // log.
        var ex = Assert.Throws<ObjectDestroyedException>(() => victim.SetActive(true));
        Assert.Contains("\"Victim\" was destroyed", ex.Message, StringComparison.Ordinal);
        Assert.Throws<ObjectDestroyedException>(() => victim.AddComponent<Recorder>());
        Assert.Throws<ObjectDestroyedException>(() => victim.Transform.SlideTo(Vec3.One, 1f));
        Assert.Throws<ObjectDestroyedException>(() => GameObject.Instantiate(victim));
        var logged = host.Messages.Where(m => m.Type == LogType.Exception).ToList();
        // One per frame: the toucher fails each time and is still updated in the next frame.
        Assert.Equal(3, logged.Count);
        Assert.All(logged, m => Assert.Contains(nameof(ObjectDestroyedException), m.Text, StringComparison.Ordinal));
        Assert.Equal(3, toucher.Calls.Count(c => c == "Update"));
    }
}
