// The engine, the singletons and the bridge simulator are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
