// Raylib has one global window and GL context per process, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
