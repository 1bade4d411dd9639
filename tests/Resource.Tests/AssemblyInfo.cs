// Engine and client state is process-wide (the frame loop, loaded bundles, singletons, device paths).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
