/*
 * Guards the rule that a scene in steady motion allocates no managed memory per frame. Two hundred
 * Busy components turn, run a sequence each and, for a quarter of them, restart tweens as they
 * finish. Phase spreads them over the different tweens and waits, so the measured frames cover the
 * mix.
 */
using System.Collections;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Tweening;

namespace Stepwise.Engine.Tests.Scene;

public class SteadyFrameAllocationTests
{
    private sealed class Busy : Component
    {
        /// <summary>
        /// One instance shared by all, since a new wait per step would itself allocate.
        /// </summary>
        private static readonly WaitForSeconds _shortWait = new(0.1f);
        private Tween _tween;
        private float _angle;

        public bool Tweens { get; set; }

        public int Phase { get; set; }

        protected internal override void FirstActive() => StartSequence(Ticker());

        protected internal override void Update()
        {
            _angle += 45f * World.Clock.DeltaTime;
            Transform.LocalEulerAngles = new Vec3(0f, _angle, 0f);
            // Also true before any tween was started, which is how the first one begins.
            if (Tweens && _tween.IsDone)
            {
                _tween = (Phase % 3) switch
                {
                    0 => Transform.SlideLocalTo(Transform.LocalPosition with { Y = 1f - Transform.LocalPosition.Y }, 0.3f + (Phase % 5 * 0.05f)),
                    1 => Transform.TurnTo(new Vec3(0f, _angle + 90f, 0f), 0.25f, Easing.CubicInOut),
                    _ => Transform.ShakeSize(0.4f, 0.1f),
                };
            }
        }

        private IEnumerator Ticker()
        {
            while (true)
            {
                yield return null;

                // Routines handed back without an iterator of their own run nested in this one.
                if (Phase % 2 == 0)
                {
                    yield return Step(Phase);
                }
            }
        }

        /// <summary>
        /// Hands back existing objects instead of being an iterator, which would allocate per call.
        /// Phase 4 gets the wait, phase 2 the empty routine.
        /// </summary>
        private static IEnumerator Step(int phase) => phase % 4 == 0 ? _shortWait : Routines.Empty;
    }

    [Fact]
    public void Steady_frames_with_callbacks_sequences_and_tweens_allocate_nothing()
    {
        var host = new HeadlessHost();
        var root = new GameObject(host.World, "root");
        for (var i = 0; i < 200; i++)
        {
            var busy = GameObject.CreateChild(root, "busy").AddComponent<Busy>();
            busy.Tweens = i % 4 == 0;
            busy.Phase = i;
        }

        // Warm-up: first calls and growing storage are paid for here, before counting starts.
        host.Frames(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Fifty components tween; the bound shows the measured frames had real work to do.
        Assert.True(host.World.Tweens.RunningCount >= 20, $"{host.World.Tweens.RunningCount} tweens running");
        Assert.Equal(200, host.World.Sequences.RunningCount);
        Assert.Empty(host.Messages);
    }
}
