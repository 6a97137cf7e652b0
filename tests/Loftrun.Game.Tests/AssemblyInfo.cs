// The engine is one per process (its facades are static), so tests of an assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
