// Game code keeps static singletons (the logger, the config manager, component instances), so
// game tests must never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
