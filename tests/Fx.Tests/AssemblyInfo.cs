// The engine world, the log and the singletons are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
