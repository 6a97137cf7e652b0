// Each test starts its own program process; they can run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]
