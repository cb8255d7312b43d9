// The engine most recently created is process-wide (GameEngine.Current, the clocks): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
