// The engine keeps one active scene and one clock in statics, as the game expects; tests share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
