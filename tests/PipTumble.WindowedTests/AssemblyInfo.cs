// Every test class is a collection of its own, on virtual screens of its own, and each game is a
// process of its own: the classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
