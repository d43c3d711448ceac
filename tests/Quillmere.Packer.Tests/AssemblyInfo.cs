// The running engine and the last constructed script loader are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
