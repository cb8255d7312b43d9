// The engine's current instance and the log's sinks are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
