// The engine is one per process (its facades are static): every class that runs it here shares the
// assembly's one collection, one test at a time. A class in a collection of its own runs beside them, so it
// must leave the engine alone (the trials play in child processes).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
