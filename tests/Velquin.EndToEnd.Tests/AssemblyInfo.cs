// The engine host, the game's singletons and the native bridge are process-wide: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
