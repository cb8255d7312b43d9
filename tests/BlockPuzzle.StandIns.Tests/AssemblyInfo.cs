// Remote configuration keeps its state in statics of the service layer: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
