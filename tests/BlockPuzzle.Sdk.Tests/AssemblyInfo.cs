// Each test's game keeps the service layer's state behind its statics: the test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
