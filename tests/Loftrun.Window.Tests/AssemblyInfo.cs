// Every test runs the program as its own process. The collections run side by side, each on a virtual
// screen of its own (the pictures' session shares one), so no window takes another's pointer or keys.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
