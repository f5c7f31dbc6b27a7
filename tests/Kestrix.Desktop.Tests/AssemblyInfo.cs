// The engine keeps one active scene and one clock in statics; tests share them, and the window tests share the X server.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
