// The facade, the controller, the registry and the current engine are process-wide, as they are in the host.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
