// The engine runs one frame loop per process, like a real game; tests share it and must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
