using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Scene;

/// <summary>Component code sees its own world as the thread's world, also when a test or a tool drives a world between frames.</summary>
public sealed class ThreadWorldTests
{
    private sealed class WorldProbe : Component
    {
        public World? SeenInCreated { get; private set; }

        public World? SeenInDestroyed { get; private set; }

        protected internal override void Created() => SeenInCreated = World.Current;

        protected internal override void Destroyed() => SeenInDestroyed = World.Current;
    }

    [Fact]
    public void A_component_made_and_destroyed_outside_a_frame_sees_its_own_world_and_the_thread_keeps_its_own()
    {
        var mine = new World();
        var other = new World(); // made last: the thread's world now
        Assert.Same(other, World.ThisThread);

        var probe = new GameObject(mine, "probe").AddComponent<WorldProbe>();
        GameObject.Destroy(probe.GameObject);

        Assert.Same(mine, probe.SeenInCreated);
        Assert.Same(mine, probe.SeenInDestroyed);
        Assert.Same(other, World.ThisThread);
    }
}
