// The game keeps singletons and reload-surviving values in statics; tests share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
