/*
 * Exercises coroutine-style sequences: when their steps run, how waits and nested routines resume,
 * and what ends them. Each test builds a headless host with its own world, starts routines through
 * a component, and then moves time by hand with Frame or Frames, so the results are exact frame
 * numbers and not wall-clock times. The routines are local iterator functions that report back
 * through captured variables, which the test reads after stepping. Nothing advances between those
 * calls, so the number of frames stepped before an assertion is part of what is being tested.
 */
using System.Collections;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Timing;

namespace Stepwise.Engine.Tests.Timing;

public class SequenceTests
{
    /// <summary>
    /// An empty component is enough, since the tests need it only to start sequences and to tie
    /// them to a game object.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// The frame length sets how waits turn into frame counts: at the default 1/60 s, half a second
    /// is 30 frames, while at 0.1 s it is 5.
    /// </summary>
    private static (HeadlessHost Host, Owner Owner) Scene(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(frame);
        var owner = new GameObject(host.World, "owner").AddComponent<Owner>();
        return (host, owner);
    }

    [Fact]
    public void The_first_step_runs_before_start_returns_and_one_that_ends_there_never_waits()
    {
        var (_, owner) = Scene();
        var steps = new List<string>();
        // Calling Immediate only creates the iterator; its body runs when StartSequence takes the
        // first step. No host frame is stepped here, so everything asserted below happened inside
        // that call.
        var seq = owner.StartSequence(Immediate());
        Assert.Equal(["first"], steps);
        Assert.True(seq.IsDone);
        Assert.False(seq.WasStopped);

        IEnumerator Immediate()
        {
            steps.Add("first");
            yield break;
        }
    }

    /// <summary>
    /// Each string selects a branch of the switch in the test's Routine, so a new row needs a case
    /// of the same name or it falls to the realtime default. Frame counts add up across nesting:
    /// 0.25 s at 1/60 s is 15 frames, so a nested wait plus one more frame gives 16, and three
    /// levels give 45. A wait of zero still costs one frame, whereas the empty routine costs none.
    /// </summary>
    public static TheoryData<string, float, long> Waits() => new()
    {
        // What is yielded, the frame duration, the frame on which the step after it runs.
        { "next frame", 1f / 60f, 1 },
        { "0.5 s", 1f / 60f, 30 },
        { "0.7 s", 1f / 60f, 42 },
        { "0.5 s", 0.1f, 5 },
        { "0 s", 1f / 60f, 1 },
        { "sequence of 0.25 s", 1f / 60f, 15 },
        { "nested 0.25 s then next frame", 1f / 60f, 16 },
        { "realtime 0.5 s at time scale 0", 1f / 60f, 30 },
        { "a wait handed back as a routine, 0.5 s", 1f / 60f, 30 },
        { "the empty routine", 1f / 60f, 0 },
        { "three nested levels of 0.25 s each", 1f / 60f, 45 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_on_the_expected_frame(string wait, float frame, long expectedFrame)
    {
        var (host, owner) = Scene(frame);
        // Frame 0 is a valid answer for the empty routine, so -1 marks a routine that never got
        // past its wait.
        long resumedAt = -1;
        if (wait.StartsWith("realtime", StringComparison.Ordinal))
        {
            // With scaled time standing still, only a wait that counts real time can end within
            // the frames stepped.
            host.World.Clock.TimeScale = 0f;
        }

        owner.StartSequence(Routine());
        // The longest row needs 45 frames, so 100 leave room for a late resume to show up as a
        // wrong number instead of as -1.
        host.Frames(100);
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Routine()
        {
            switch (wait)
            {
                case "next frame":
                    yield return null;
                    break;
                case "0.5 s":
                    yield return new WaitForSeconds(0.5f);
                    break;
                case "0.7 s":
                    yield return new WaitForSeconds(0.7f);
                    break;
                case "0 s":
                    yield return new WaitForSeconds(0f);
                    break;
                case "sequence of 0.25 s":
                    yield return owner.StartSequence(Inner());
                    break;
                case "nested 0.25 s then next frame":
                    yield return Inner();
                    yield return null;
                    break;
                case "a wait handed back as a routine, 0.5 s":
                    yield return AsRoutine(new WaitForSeconds(0.5f));
                    break;
                case "the empty routine":
                    yield return Routines.Empty;
                    break;
                case "three nested levels of 0.25 s each":
                    yield return Nest(3);
                    break;
                default:
                    yield return new WaitForSecondsRealtime(0.5f);
                    break;
            }

            resumedAt = host.World.Clock.FrameCount;
        }

        static IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.25f);
        }

        // Passes the wait on typed as a plain IEnumerator, so the sequence has to recognise it by
        // what it is at run time and not by the declared type.
        static IEnumerator AsRoutine(IEnumerator routine) => routine;

        // Waits 0.25 s at each level and then yields the next level down, so Nest(3) runs three
        // waits one after another, each inside the routine before it.
        static IEnumerator Nest(int depth)
        {
            yield return Inner();
            if (depth > 1)
            {
                yield return Nest(depth - 1);
            }
        }
    }

    /// <summary>
    /// Here the wait is itself the routine, with no iterator around it. Half a second is 30 frames:
    /// it must still be running after 29 and be done after one more.
    /// </summary>
    [Fact]
    public void A_wait_started_on_its_own_waits()
    {
        var (host, owner) = Scene();
        var seq = owner.StartSequence(new WaitForSeconds(0.5f));
        host.Frames(29);
        Assert.False(seq.IsDone);
        host.Frame();
        Assert.True(seq.IsDone);
        Assert.False(seq.WasStopped);
    }

    [Fact]
    public void A_nested_routine_that_throws_is_logged_and_the_one_that_yielded_it_goes_on()
    {
        var (host, owner) = Scene();
        var after = -1L;
        var seq = owner.StartSequence(Outer());
        host.Frames(10);
        Assert.True(seq.IsDone);
        // Inner throws on frame 1, and Outer goes on in that same frame: the failure counts as the
        // end of the nested routine and costs no extra frame.
        Assert.Equal(1, after);
        Assert.Contains("inner broke", Assert.Single(host.Messages).Text, StringComparison.Ordinal);

        IEnumerator Outer()
        {
            yield return Inner();
            after = host.World.Clock.FrameCount;
        }

        static IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("inner broke");
        }
    }

    [Fact]
    public void Stopping_a_sequence_stops_the_routine_it_is_running_inside()
    {
        var (host, owner) = Scene();
        var innerTicks = 0;
        var seq = owner.StartSequence(Outer());
        host.Frames(3);
        seq.Stop();
        // The count is taken after Stop and compared after five more frames, so any later step of
        // the inner loop would show as a difference.
        var ticks = innerTicks;
        host.Frames(5);
        Assert.True(seq.IsDone && seq.WasStopped);
        Assert.Equal(ticks, innerTicks);
        Assert.Equal(0, host.World.Sequences.RunningCount);

        IEnumerator Outer()
        {
            yield return Inner();
        }

        IEnumerator Inner()
        {
            while (true)
            {
                innerTicks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale()
    {
        var (host, owner) = Scene();
        host.World.Clock.TimeScale = 2f;
        long resumedAt = -1;
        owner.StartSequence(Routine());
        host.Frames(60);
        // At double speed each 1/60 s frame counts for 1/30 s, so one scaled second passes in 30
        // frames.
        Assert.Equal(30, resumedAt);

        IEnumerator Routine()
        {
            yield return new WaitForSeconds(1f);
            resumedAt = host.World.Clock.FrameCount;
        }
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("hide parent")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Sequences_stop_with_their_owner(string how)
    {
        var host = new HeadlessHost();
        var parent = new GameObject(host.World, "parent");
        var obj = GameObject.CreateChild(parent, "obj");
        var owner = obj.AddComponent<Owner>();
        var other = new GameObject(host.World, "other").AddComponent<Owner>();
        var ticks = 0;
        var otherTicks = 0;
        var outer = owner.StartSequence(Count(() => ticks++));
        // This waiter belongs to the owner that is about to be stopped. If the end of outer woke
        // it, ticks would jump by 1000 and the check for exactly 3 would fail.
        var waiterOfSameOwner = owner.StartSequence(WaitFor(outer, () => ticks += 1000));
        var otherSeq = other.StartSequence(Count(() => otherTicks++));
        host.Frames(3);

        switch (how)
        {
            case "hide":
                obj.SetActive(false);
                break;
            case "hide parent":
                parent.SetActive(false);
                break;
            case "destroy":
                GameObject.Destroy(obj);
                break;
            default:
                owner.StopAllSequences();
                break;
        }

        host.Frames(5);
        Assert.Equal(3, ticks);
        Assert.True(outer.IsDone && outer.WasStopped);
        Assert.True(waiterOfSameOwner.IsDone && waiterOfSameOwner.WasStopped);
        // The other owner's sequence ticks through all 3 + 5 frames, which shows that the stop
        // reaches only the affected object.
        Assert.Equal(8, otherTicks);
        Assert.False(otherSeq.IsDone);

        if (how.StartsWith("hide", StringComparison.Ordinal))
        {
            // Showing it again does not bring stopped sequences back.
            obj.SetActive(true);
            parent.SetActive(true);
            host.Frames(3);
            Assert.Equal(3, ticks);
        }

        // Yields before it ticks, so nothing is counted inside StartSequence and the tick count
        // equals the number of frames stepped.
        static IEnumerator Count(Action tick)
        {
            while (true)
            {
                yield return null;
                tick();
            }
        }

        static IEnumerator WaitFor(Sequence s, Action after)
        {
            yield return s;
            after();
        }
    }

    [Fact]
    public void A_sequence_on_another_object_waiting_for_a_stopped_one_goes_on()
    {
        var (host, owner) = Scene();
        var other = new GameObject(host.World, "other").AddComponent<Owner>();
        var endless = owner.StartSequence(Forever());
        var resumed = false;
        other.StartSequence(Waiter());
        host.Frames(2);
        owner.GameObject.SetActive(false);
        // No frame is stepped after SetActive, so the waiter must be resumed from within that
        // call. This differs from a waiter on the hidden object itself, which is stopped along
        // with the sequence it waits for.
        Assert.True(resumed);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator Waiter()
        {
            yield return endless;
            resumed = true;
        }
    }

    [Fact]
    public void A_throwing_sequence_ends_alone_and_is_logged()
    {
        var (host, owner) = Scene();
        var goodTicks = 0;
        var bad = owner.StartSequence(Throws());
        owner.StartSequence(Good());
        host.Frames(5);
        Assert.True(bad.IsDone);
        Assert.Equal(5, goodTicks);
        var error = Assert.Single(host.Messages);
        Assert.Equal(LogType.Exception, error.Type);
        Assert.Contains("sequence broke", error.Text, StringComparison.Ordinal);
        // The logged stack trace has to name the routine that threw, so that the log leads to the
        // failing step.
        Assert.Contains(nameof(Throws), error.StackTrace, StringComparison.Ordinal);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }

        IEnumerator Good()
        {
            while (true)
            {
                yield return null;
                goodTicks++;
            }
        }
    }

    [Fact]
    public void Starting_on_a_hidden_object_does_nothing_and_warns()
    {
        var (host, owner) = Scene();
        owner.GameObject.SetActive(false);
        var ran = false;
        // The caller still gets a handle, already done and marked as stopped, so code that checks
        // it needs no special case for a hidden object.
        var seq = owner.StartSequence(Routine());
        Assert.False(ran);
        Assert.True(seq.IsDone && seq.WasStopped);
        Assert.Equal(LogType.Warning, Assert.Single(host.Messages).Type);

        IEnumerator Routine()
        {
            ran = true;
            yield break;
        }
    }
}
