// The engine loop, the event queue's lists and the socket counter are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
