// The game reaches its controllers and records through static singletons, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
