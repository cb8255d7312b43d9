// Test classes run side by side, the app's in-process runs too; only the statics guard (WholeProcess) runs alone.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
