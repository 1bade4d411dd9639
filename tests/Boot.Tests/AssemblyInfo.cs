// One engine world per process: the boot tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
