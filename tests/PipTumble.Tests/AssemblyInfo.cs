// The engine and the game reach their singletons through static fields, so scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
