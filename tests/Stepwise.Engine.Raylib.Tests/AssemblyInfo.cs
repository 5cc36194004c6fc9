// One raylib window per process: window tests take turns, and those with multisampling come last.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCollectionOrderer("Stepwise.Engine.Raylib.Tests.MultisampledLast", "Stepwise.Engine.Raylib.Tests")]
