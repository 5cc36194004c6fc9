// The soaks measure the whole process (its heap growth, frame timing, the debug channel's
// sockets under load): one at a time, so none measures another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
