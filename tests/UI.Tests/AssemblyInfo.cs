// The engine world, the screen size and the log are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
