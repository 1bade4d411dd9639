// The engine loop, the gameplay Lua host and the device folders are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
