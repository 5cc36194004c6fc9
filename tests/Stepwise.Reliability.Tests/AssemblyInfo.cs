// The soaks drive the game's static logger, config cache and debug channel: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
