// Several tests change process-wide state (device paths, singletons, the log, the shared generator).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
