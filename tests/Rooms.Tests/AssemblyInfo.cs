// Every test runs its own server on an OS-chosen port, so classes may run in parallel.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
