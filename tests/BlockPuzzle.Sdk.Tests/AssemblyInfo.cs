// The service layer keeps its registry and remote state in statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
