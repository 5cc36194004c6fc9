// Each test runs its own world on its own thread, and the game's statics (the logger, the
// config manager, the component instances) answer for the running world. Side by side, one
// flow test now and then still found no UI registry of its world ("The scene has no UI
// registry", about one full run in five), so the tests run one after another until that is
// tracked down.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Stepwise.Game.Tests;

/// <summary>Tests that measure the whole process (its allocations, its sockets' timing) run with nothing beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
