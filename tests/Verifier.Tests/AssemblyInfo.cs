// Replays are recorded on the engine's one frame loop per process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
