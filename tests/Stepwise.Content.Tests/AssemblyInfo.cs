// The checker opens levels on a game controller, a static singleton: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
