// The test classes that run the app in this process share one collection (InProcessRuns) and run one at a
// time; the rest (child processes, files) run beside them.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
