// Every engine is its own: nothing in the engine reads another's state, so the test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
