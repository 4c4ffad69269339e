// Most tests drive the one process-wide world, its registries and the native stand-in; running
// them one at a time keeps a test from seeing another's world half-built.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
