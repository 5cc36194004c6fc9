/*
 * Exercises tweens on transforms and on plain values: their end values, easing, timing, delay,
 * stopping, callbacks and handles. Scene builds a host with a parent and a child object, a test
 * starts tweens on the child, and time passes only when the host is stepped. The tests for the
 * different kinds of tween share a list of names, which StartKind turns into a running tween and
 * AssertEndValue into the matching check. World counters and the host's messages then show whether
 * anything was left running or went wrong.
 */
using System.Collections;
using System.Numerics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Tweening;

namespace Stepwise.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The frame counts below rest on this length: 30 frames are half a second and 60 are one
    /// second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The parent is both moved and turned, so world and local values of the child differ. A tween
    /// that mixed up the two spaces would land in the wrong place.
    /// </summary>
    private static (HeadlessHost Host, GameObject Obj) Scene()
    {
        var host = new HeadlessHost(Frame);
        var parent = new GameObject(host.World, "parent");
        parent.Transform.LocalPosition = new Vec3(100f, 0f, 0f);
        parent.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
        var obj = GameObject.CreateChild(parent, "obj");
        obj.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
        return (host, obj);
    }

    /// <summary>
    /// These names must agree with both switches below. Only shake relies on the default branches,
    /// so a name missing from a switch would be handled as a shake there.
    /// </summary>
    public static TheoryData<string> Kinds() => new() { "world move", "local move", "axis", "world turn", "local turn", "scale", "shake" };

    private static Tween StartKind(string kind, Transform t, float duration) => kind switch
    {
        "world move" => t.SlideTo(new Vec3(5f, 6f, 7f), duration),
        "local move" => t.SlideLocalTo(new Vec3(-1f, 0f, 4f), duration),
        "axis" => t.SlideAxisTo(Axis.Y, 9f, duration),
        "world turn" => t.TurnTo(new Vec3(0f, 30f, 0f), duration),
        "local turn" => t.TurnLocalTo(new Vec3(10f, 200f, 0f), duration),
        "scale" => t.ResizeTo(new Vec3(2f, 3f, 4f), duration),
        _ => t.ShakeSize(duration, 0.5f),
    };

    private static void AssertEndValue(string kind, Transform t, Vec3 startWorld, Vec3 startScale)
    {
        switch (kind)
        {
            case "world move":
                AssertClose(new Vec3(5f, 6f, 7f), t.Position);
                break;
            case "local move":
                AssertClose(new Vec3(-1f, 0f, 4f), t.LocalPosition);
                break;
            case "axis":
                // Only y moves, in world space; x and z stay where they were.
                AssertClose(startWorld with { Y = 9f }, t.Position);
                break;
            case "world turn":
                AssertClose(new Vec3(0f, 30f, 0f), t.EulerAngles);
                break;
            case "local turn":
                AssertClose(new Vec3(10f, 200f, 0f), t.LocalEulerAngles);
                break;
            case "scale":
                Assert.Equal(new Vec3(2f, 3f, 4f), t.LocalScale);
                break;
            // A shake has no target of its own, so it must end on exactly the scale it started
            // from, with no tolerance.
            default:
                Assert.Equal(startScale, t.LocalScale);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Tween_runs_its_duration_and_lands_exactly_on_its_end_value(string kind)
    {
        var (host, obj) = Scene();
        var t = obj.Transform;
        // Both values are read before the tween starts, because the axis and shake checks compare
        // against where the object was.
        var startWorld = t.Position;
        var startScale = t.LocalScale;
        var tween = StartKind(kind, t, 0.5f);

        host.Frames(29);
        Assert.True(tween.IsRunning);
        host.Frame();
        Assert.True(tween.IsDone);
        AssertEndValue(kind, t, startWorld, startScale);
        Assert.Equal(0, host.World.Tweens.RunningCount);
        Assert.Empty(host.Messages);
    }

    /// <summary>
    /// The move runs from 0 to 10, so halfway the position is ten times the eased value at 0.5.
    /// BackIn gives a negative position because that curve first pulls back behind the start.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 5f)]
    [InlineData(Easing.QuadOut, 7.5f)]
    [InlineData(Easing.QuadIn, 2.5f)]
    [InlineData(Easing.BackIn, -0.876975f)]
    public void Halfway_value_follows_the_easing(Easing easing, float expected)
    {
        var (host, obj) = Scene();
        obj.Transform.LocalPosition = Vec3.Zero;
        obj.Transform.SlideLocalTo(new Vec3(10f, 0f, 0f), 1f, easing);
        host.Frames(30);
        Assert.Equal(expected, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Default_easing_is_quadratic_ease_out()
    {
        var (host, obj) = Scene();
        obj.Transform.LocalScale = Vec3.Zero;
        obj.Transform.ResizeTo(4f, 1f);
        host.Frames(15);
        // After 15 of 60 frames progress is 0.25, where QuadOut gives 0.4375 and so a scale of
        // 1.75; a linear default would give 1.
        Assert.Equal(4f * EasingCurves.Evaluate(Easing.QuadOut, 0.25f), obj.Transform.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(270f, 0f)]
    public void Turning_takes_the_shortest_way(float from, float to)
    {
        var (host, obj) = Scene();
        var t = obj.Transform;
        t.LocalEulerAngles = new Vec3(0f, from, 0f);
        t.TurnLocalTo(new Vec3(0f, to, 0f), 1f, Easing.Linear);
        // Maps the difference into -180 up to 180. Adding 540 keeps the left side of the last %
        // positive, since % keeps the sign of its left operand in C#. From 350 to 10: -340 + 540 =
        // 200, minus 180 is +20; from 10 to 350 it comes out as -20.
        var shortest = (((to - from) % 360f) + 540f) % 360f - 180f;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            var expected = EulerAngles.Wrap360(from + (shortest * (i + 1) / 60f));
            var angle = t.LocalEulerAngles.Y;
            // The error is wrapped the same way, so 359.99 and 0 count as 0.01 degrees apart and
            // not as almost a full turn.
            var diff = MathF.Abs(((angle - expected) % 360f + 540f) % 360f - 180f);
            Assert.True(diff < 0.05f, $"frame {i}: {angle} instead of {expected}");
        }
    }

    [Fact]
    public void Shake_swings_around_the_start_fades_out_and_ends_at_rest()
    {
        var (host, obj) = Scene();
        var t = obj.Transform;
        t.LocalScale = new Vec3(2f);
        t.ShakeSize(1f, 0.5f, vibrato: 10f, randomness: 0f, fadeOut: true, Easing.Linear);
        var peaks = new List<float>();
        var last = 2f;
        var rising = true;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            var s = t.LocalScale;
            Assert.Equal(s.X, s.Y, 5);
            Assert.Equal(s.X, s.Z, 5);
            // The strength of 0.5 bounds the swing on either side of the starting scale of 2, with
            // a little slack for rounding.
            Assert.InRange(s.X, 1.5f - 1e-4f, 2.5f + 1e-4f);
            // A fall right after a rise means that the previous frame was a local maximum, so it
            // is last that gets recorded and not the current value.
            if (rising && s.X < last)
            {
                peaks.Add(last);
            }

            rising = s.X >= last;
            last = s.X;
        }

        Assert.Equal(new Vec3(2f), t.LocalScale);
        Assert.True(peaks.Count >= 3, $"only {peaks.Count} swings");
        Assert.True(peaks[0] > peaks[^1], "swings do not fade out");
    }

    [Fact]
    public void Random_shakes_repeat_with_the_same_seed()
    {
        // Each call builds a fresh scene, so neither run can carry state over to the other through
        // the host or the object.
        static Vec3[] Run()
        {
            var (host, obj) = Scene();
            obj.Transform.ShakeSize(0.5f, new Vec3(0.3f, 0.2f, 0.1f), vibrato: 20f, randomness: 180f);
            var seen = new Vec3[30];
            for (var i = 0; i < seen.Length; i++)
            {
                host.Frame();
                seen[i] = obj.Transform.LocalScale;
            }

            return seen;
        }

        var a = Run();
        Assert.Equal(a, Run());
        // Guards against an empty success: two recordings in which nothing moved would be equal as
        // well.
        Assert.Contains(a, s => s.X != s.Y);
        // The 0.5 s shake lasts exactly the 30 recorded frames, so the last entry is already the
        // rest scale.
        Assert.Equal(Vec3.One, a[^1]);
    }

    [Fact]
    public void Sequence_waits_for_a_tween_and_resumes_on_the_frame_it_ends()
    {
        var (host, obj) = Scene();
        var probe = obj.AddComponent<Probe>();
        long resumedAt = 0;
        var done = 0;
        probe.StartSequence(Routine());
        host.Frames(40);
        Assert.Equal(1, done);
        // The tween is over after 30 frames, like the other half-second tweens here, and the
        // routine's next step comes at frame count 31.
        Assert.Equal(31, resumedAt);

        IEnumerator Routine()
        {
            // WhenDone hands back something that can be yielded, so a callback can be attached and
            // the tween awaited in one expression. The callback must run just once.
            yield return obj.Transform.SlideLocalTo(Vec3.Zero, 0.5f).WhenDone(() => done++);
            resumedAt = host.World.Clock.FrameCount;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_an_objects_tweens_completes_them_or_leaves_them_where_they_are(bool complete)
    {
        var (host, obj) = Scene();
        var t = obj.Transform;
        t.LocalPosition = Vec3.Zero;
        var calls = 0;
        var move = t.SlideLocalTo(new Vec3(10f, 0f, 0f), 1f, Easing.Linear).WhenDone(() => calls++);
        var grow = t.ResizeTo(3f, 1f).WhenDone(() => calls++);
        // A sibling with its own tween shows that StopTweens acts on one transform and leaves the
        // rest of the scene alone.
        var other = GameObject.CreateChild(obj.Parent!, "other");
        var untouched = other.Transform.SlideLocalTo(new Vec3(5f, 0f, 0f), 1f);
        host.Frames(30);

        // The return value is the number of tweens stopped, here the move and the resize.
        Assert.Equal(2, t.StopTweens(complete));

        Assert.True(move.IsDone && grow.IsDone);
        Assert.True(untouched.IsRunning);
        if (complete)
        {
            Assert.Equal(new Vec3(10f, 0f, 0f), t.LocalPosition);
            Assert.Equal(new Vec3(3f), t.LocalScale);
            // Completing jumps to the end values and runs the WhenDone callbacks. Without it the
            // object stays at the halfway point of 5 and no callback runs.
            Assert.Equal(2, calls);
        }
        else
        {
            Assert.Equal(5f, t.LocalPosition.X, 3);
            Assert.Equal(0, calls);
        }

        var stoppedAt = t.LocalPosition;
        // The extra second would expose a stopped tween that still writes to the object, and it
        // lets the sibling's tween finish.
        host.Frames(60);
        Assert.Equal(stoppedAt, t.LocalPosition);
        Assert.Equal(new Vec3(5f, 0f, 0f), other.Transform.LocalPosition);
    }

    [Fact]
    public void A_sequence_waiting_on_a_stopped_tween_does_not_hang()
    {
        var (host, obj) = Scene();
        var waiter = new GameObject(host.World, "waiter").AddComponent<Probe>();
        var tween = obj.Transform.SlideLocalTo(Vec3.Zero, 10f);
        var resumed = false;
        waiter.StartSequence(Routine());
        host.Frames(5);
        tween.Stop();
        // The tween would have lasted 600 frames, so resuming within these two can only come from
        // the stop.
        host.Frames(2);
        Assert.True(resumed);

        IEnumerator Routine()
        {
            yield return tween;
            resumed = true;
        }
    }

    [Fact]
    public void Destroying_an_object_ends_its_tweens_and_its_childrens()
    {
        var (host, obj) = Scene();
        var child = GameObject.CreateChild(obj, "child");
        var a = obj.Transform.SlideTo(Vec3.Zero, 1f);
        var b = child.Transform.ShakeSize(1f, 1f);
        var calls = 0;
        a.WhenDone(() => calls++);
        host.Frames(3);
        GameObject.Destroy(obj);
        host.Frames(60);
        Assert.True(a.IsDone && b.IsDone);
        // Being cut off by destruction does not count as finishing, so the callback must not run
        // even though the handle reports done.
        Assert.Equal(0, calls);
        Assert.Equal(0, host.World.Tweens.RunningCount);
        Assert.Empty(host.Messages);
        Assert.Throws<ObjectDestroyedException>(() => obj.Transform.SlideTo(Vec3.One, 1f));
    }

    [Fact]
    public void Tweens_follow_the_time_scale_unless_unscaled()
    {
        var (host, obj) = Scene();
        var other = GameObject.CreateChild(obj.Parent!, "other");
        var scaled = obj.Transform.ResizeTo(2f, 0.5f);
        var unscaled = other.Transform.ResizeTo(2f, 0.5f).Unscaled();
        host.World.Clock.TimeScale = 0f;
        host.Frames(30);
        Assert.True(scaled.IsRunning);
        Assert.Equal(Vec3.One, obj.Transform.LocalScale);
        Assert.True(unscaled.IsDone);
        host.World.Clock.TimeScale = 2f;
        // At double speed 15 frames cover the scaled tween's full half second, which shows that it
        // made no progress while time stood still.
        host.Frames(15);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void Delay_holds_the_start_and_reads_start_values_late()
    {
        var (host, obj) = Scene();
        var t = obj.Transform;
        t.LocalPosition = Vec3.Zero;
        var tween = t.SlideLocalTo(new Vec3(10f, 0f, 0f), 0.5f, Easing.Linear).Delayed(0.5f);
        host.Frames(20);
        // Moved during the delay, after the tween was created but before it starts, so the tween
        // has to begin from 4 and not from 0.
        t.LocalPosition = new Vec3(4f, 0f, 0f);
        host.Frames(10);
        Assert.Equal(4f, t.LocalPosition.X, 4);
        host.Frames(15);
        // Halfway from 4 to 10 is 7. Had the start been read when the tween was created, this
        // would be 5.
        Assert.Equal(7f, t.LocalPosition.X, 3);
        host.Frames(15);
        Assert.True(tween.IsDone);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_stays_done_when_the_state_is_reused()
    {
        var (host, obj) = Scene();
        var first = obj.Transform.ResizeTo(2f, 0.1f);
        host.Frames(10);
        Assert.True(first.IsDone);
        var second = obj.Transform.ResizeTo(1f, 1f);
        Assert.True(second.IsRunning);
        Assert.True(first.IsDone);
        // Acting on the old handle must do nothing. If it reached the second tween, that one would
        // be completed and the scale would jump to 1 instead of staying at 2.
        first.Stop(complete: true);
        Assert.True(second.IsRunning);
        Assert.Equal(new Vec3(2f), obj.Transform.LocalScale);
    }

    [Fact]
    public void Value_tweens_hand_out_numbers_and_colours()
    {
        var (host, obj) = Scene();
        var f = 0f;
        var c = Color.Black;
        host.World.Tweens.TweenFloat(obj, 1f, 3f, 0.5f, v => f = v, Easing.Linear);
        host.World.Tweens.TweenColor(obj, Color.Black, Color.White, 1f, v => c = v, Easing.Linear);
        host.Frames(15);
        Assert.Equal(2f, f, 4);
        Assert.Equal(0.25f, c.G, 4);
        host.Frames(45);
        // Compared without tolerance: the last call to the setter must hand over the end value
        // itself and not a rounded result of the interpolation.
        Assert.Equal(3f, f);
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        var (host, obj) = Scene();
        var other = GameObject.CreateChild(obj.Parent!, "other");
        obj.Transform.ResizeTo(2f, 0.1f).WhenDone(() => throw new InvalidOperationException("boom"));
        host.World.Tweens.TweenFloat(other, 0f, 1f, 0.2f, _ => throw new FormatException("bad setter"));
        // Runs on the same object as the tween with the failing setter, so one bad tween must not
        // take down its neighbours.
        var survivor = other.Transform.SlideLocalTo(Vec3.Zero, 0.5f);
        host.Frames(40);
        Assert.True(survivor.IsDone);
        Assert.Equal(Vec3.Zero, other.Transform.LocalPosition);
        Assert.Contains(host.Messages, m => m.Type == LogType.Exception && m.Text.Contains("boom", StringComparison.Ordinal) && m.StackTrace.Length > 0);
        // Exactly one message is expected although the tween spans 12 frames, so a tween whose
        // setter throws is dropped and not tried again on each frame.
        Assert.Single(host.Messages, m => m.Type == LogType.Exception && m.Text.Contains("bad setter", StringComparison.Ordinal));
    }

    /// <summary>
    /// Allows a distance of 0.001 for rounding. Angles are compared as plain numbers with no
    /// wrapping, so 359.9999 and 0 would count as far apart.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Exists only so that a test can start a sequence on an object.
    /// </summary>
    private sealed class Probe : Component
    {
    }
}
