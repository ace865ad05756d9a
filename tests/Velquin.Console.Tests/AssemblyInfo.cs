// Each test starts its own server; the browser is shared per class, so classes may still run side by side.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
