// One engine runs per process, and the smoke tests start heavy programs: run the tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
