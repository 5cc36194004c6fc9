// One raylib window per process: window tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
