using Stepwise.Engine.Scene;
using Stepwise.Game.Data;

namespace Stepwise.Game.Tests.Data;

/// <summary>The Instance properties belong to their world: a thread that runs none never writes into another's.</summary>
public sealed class WorldInstanceTests
{
    private sealed class Marker;

    [Fact]
    public void Setting_an_instance_on_a_thread_that_runs_no_world_leaves_every_world_alone()
    {
        var world = new World(); // the last world made: what such a thread reads
        var mine = new Marker();
        WorldInstance<Marker>.Set(mine);

        var thread = new Thread(() => WorldInstance<Marker>.Set(null));
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the other thread did not end");

        Assert.Same(mine, WorldInstance<Marker>.Get(world));
    }
}
