// The release build test publishes the whole game into the repository's dist/ folder: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
