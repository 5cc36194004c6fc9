using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Tweening;

namespace Stepwise.Bench;

/// <summary>
/// The scene measured by the frame benchmarks: 1,000 objects whose components run every frame
/// and 200 of them keeping a tween running at all times (restarted as each one ends, so the
/// tween pool is exercised in steady frames too).
/// </summary>
public static class BenchScene
{
    public const int Objects = 1000;
    public const int Tweened = 200;

    public static HeadlessHost Build()
    {
        var host = new HeadlessHost(1f / 60f);
        var root = new GameObject(host.World, "root");
        for (var i = 0; i < Objects; i++)
        {
            var obj = GameObject.CreateChild(root, "obj");
            obj.Transform.LocalPosition = new Vec3(i % 40, 0f, i / 40);
            obj.AddComponent<Spinner>();
            if (i < Tweened)
            {
                obj.AddComponent<Bouncer>().Phase = i;
            }
        }

        return host;
    }

    private sealed class Spinner : Component
    {
        private float _angle;

        protected internal override void Update()
        {
            _angle += 90f * World.Clock.DeltaTime;
            Transform.LocalEulerAngles = new Vec3(0f, _angle, 0f);
        }

        protected internal override void AfterUpdate()
        {
            _ = Transform.Position;
        }
    }

    private sealed class Bouncer : Component
    {
        private Tween _tween;
        private bool _up;

        public int Phase { get; set; }

        protected internal override void Update()
        {
            if (_tween.IsRunning)
            {
                return;
            }

            _up = !_up;
            var t = Transform;
            var target = t.LocalPosition with { Y = _up ? 1f : 0f };

            // Spread the durations so the tweens do not all end on the same frame.
            var duration = 0.4f + (Phase % 11 * 0.03f);
            _tween = (Phase % 3) switch
            {
                0 => t.SlideLocalTo(target, duration),
                1 => t.ResizeTo(_up ? 1.5f : 1f, duration, Easing.BackOut),
                _ => t.ShakeSize(duration, 0.2f),
            };
        }
    }
}
