// Each test runs its own world on its own thread, and the game's statics (the logger, the
// config manager, the component instances) answer for the thread's world: tests run side by side.

namespace Stepwise.Game.Tests;

/// <summary>Tests that measure the whole process (its allocations, its sockets' timing) run with nothing beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
