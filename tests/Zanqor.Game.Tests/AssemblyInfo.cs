// The engine and the player record are single instances per process, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
